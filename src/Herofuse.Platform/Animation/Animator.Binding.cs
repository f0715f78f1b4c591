/*
 * Ties the curve paths of the controller's clips to transforms, so that posing works on array
 * slots instead of path lookups. Bind is the entry: it runs Layout when there is no layout yet or
 * a clip's version moved, otherwise only Resolve, and Layout itself ends up in Resolve, which
 * closes with FindMarkRoots. The slot arrays share one index, so bone, rest pose, channels and
 * path of a slot belong together. Sample reads _curveBones and _rest, and Write reads _bones,
 * _channels and _markRoots, so a bind has to come before either.
 */
using System.Numerics;

namespace Herofuse.Platform;

// Which bones the controller's clips move, found below the animator and kept in fixed slots.
public sealed partial class Animator
{
    /// <summary>
    /// Bits that combine in _channels: a bone with position and rotation curves holds 1 | 2 = 3.
    /// </summary>
    private const int ChannelPosition = 1, ChannelRotation = 2, ChannelScale = 4;

    private sealed partial class Runtime
    {
        private Transform?[] _bones = Array.Empty<Transform?>();
        private string[]? _paths;
        private AnimationClip[] _pathClips = Array.Empty<AnimationClip>();
        private int[] _missingKeys = Array.Empty<int>();
        /// <summary>
        /// Union over the clips of all states, not just the playing one, so Write also sets a
        /// channel the current clip lacks, using its rest value.
        /// </summary>
        private int[] _channels = Array.Empty<int>();
        // Slots of the bound bones (with a channel) with no bound bone above them: marking their
        // subtrees marks every posed bone once.
        private int[] _markRoots = Array.Empty<int>();
        /// <summary>
        /// Indexed by state, then by curve in the clip's own order; the value is the bone slot.
        /// </summary>
        private int[][] _curveBones = Array.Empty<int[]>();
        private int[] _clipVersions = Array.Empty<int>();
        /// <summary>
        /// Every sample starts from this pose, so a bone the playing clip leaves alone returns to
        /// it.
        /// </summary>
        private Pose _rest = new(0);

        /// <summary>
        /// Needs _clipVersions filled by Layout; Bind therefore tests _paths for null first. A
        /// state without a clip counts as version 0.
        /// </summary>
        public bool ClipsChanged()
        {
            for (int i = 0; i < States.Length; i++)
                if ((States[i].Clip?.Version ?? 0) != _clipVersions[i]) return true;
            return false;
        }

        /// <summary>
        /// Finds the bones again. The layout (which paths, which channels) changes only with the
        /// clips; a change of the hierarchy below only looks the paths up again into the same slots,
        /// so an effect parented under a figure costs no allocation.
        /// </summary>
        public void Bind()
        {
            var root = Owner.Transform;
            // Write compares this with the live version to see whether _markRoots still fits the
            // hierarchy.
            BoundHierarchy = root.HierarchyVersion;
            if (_paths == null || ClipsChanged()) Layout(root);
            else
            {
                Resolve(root, _bones, _rest);
                // An interrupted cross-fade goes on from the pose shown now.
                if (FromSnapshot) _a.CopyFrom(_out);
                // Must follow the copy into _a, which needs the pose this overwrites.
                _out.CopyFrom(_rest);
            }
            AnimationEventDispatch.Prepare(Owner.SceneObject, Owner, States);
        }

        private void Layout(Transform root)
        {
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            var paths = new List<string>();
            var pathClips = new List<AnimationClip>();
            var channels = new List<int>();
            _curveBones = new int[States.Length][];
            _clipVersions = new int[States.Length];
            for (int s = 0; s < States.Length; s++)
            {
                var clip = States[s].Clip;
                _clipVersions[s] = clip?.Version ?? 0;
                if (clip == null) { _curveBones[s] = Array.Empty<int>(); continue; }
                clip.EnsurePrepared();
                var map = new int[clip.Curves.Count];
                for (int c = 0; c < map.Length; c++)
                {
                    var curve = clip.Curves[c];
                    // Clips naming the same path share a slot: if two clips both start with
                    // "Hips", the first creates slot 0 and the second maps to it, adding its
                    // channels.
                    if (!index.TryGetValue(curve.Path, out int b))
                    {
                        b = paths.Count;
                        index[curve.Path] = b;
                        paths.Add(curve.Path);
                        pathClips.Add(clip);
                        channels.Add(0);
                    }
                    int ch = channels[b];
                    if (curve.Position.Length > 0) ch |= ChannelPosition;
                    if (curve.Rotation.Length > 0) ch |= ChannelRotation;
                    if (curve.Scale.Length > 0) ch |= ChannelScale;
                    channels[b] = ch;
                    map[c] = b;
                }
                _curveBones[s] = map;
            }

            int n = paths.Count;
            _paths = paths.ToArray();
            _pathClips = pathClips.ToArray();
            _channels = channels.ToArray();
            _missingKeys = new int[n];
            // The prefix keeps a bone's warning key apart from that of a state or parameter with
            // the same name.
            for (int i = 0; i < n; i++) _missingKeys[i] = StringToHash("bone:" + _paths[i]);
            // The old bones and rests are handed on because the transforms may already hold
            // animated values, which must not become the new rest pose.
            var oldBones = _bones;
            var oldRest = _rest;
            _bones = new Transform?[n];
            _rest = new Pose(n);
            Resolve(root, oldBones, oldRest);

            // Still the last blended pose. With a different slot count it cannot be matched to the
            // new slots, so the fade ends at its target state.
            var keep = _out;
            _a = new Pose(n);
            _b = new Pose(n);
            _out = new Pose(n);
            _out.CopyFrom(_rest);
            // A frozen cross-fade start survives a new layout only if the bones did not move around.
            if (FromSnapshot && keep.Position.Length == n) _a.CopyFrom(keep);
            else if (FromSnapshot) { FromSnapshot = false; InTransition = false; Current = Next; Next.State = -1; }
        }

        /// <summary>Looks every path up; bones already known keep their rest poses (old arrays may be the current ones).</summary>
        private void Resolve(Transform root, Transform?[] oldBones, Pose oldRest)
        {
            for (int i = 0; i < _paths!.Length; i++)
            {
                string path = _paths[i];
                // An empty path is the animator's own object.
                var t = path.Length == 0 ? root : root.Find(path);
                // Only when resolving in place is the slot's rest already right; after Layout the
                // arrays are new and each slot has to be filled.
                if (t != null && ReferenceEquals(oldBones, _bones) && ReferenceEquals(_bones[i], t)) continue;
                int old = t == null ? -1 : Array.IndexOf(oldBones, t);
                if (old >= 0)
                {
                    _rest.Position[i] = oldRest.Position[old];
                    _rest.Rotation[i] = oldRest.Rotation[old];
                    _rest.Scale[i] = oldRest.Scale[old];
                }
                else if (t != null)
                {
                    _rest.Position[i] = t.LocalPosition;
                    _rest.Rotation[i] = t.LocalRotation;
                    _rest.Scale[i] = t.LocalScale;
                }
                else
                {
                    // A missing bone keeps its slot with a null transform, so the curve maps stay
                    // valid and Write skips it.
                    if (FirstWarning(_missingKeys[i]))
                        Log.Warning($"Animator on '{Owner.Name}': {_pathClips[i]} names bone '{path}', which is not below it");
                    _rest.Position[i] = Vector3.Zero;
                    _rest.Rotation[i] = Quaternion.Identity;
                    _rest.Scale[i] = Vector3.One;
                }
                _bones[i] = t;
            }
            // Comes last because the ancestor test looks through all slots.
            FindMarkRoots();
        }

        private void FindMarkRoots()
        {
            int roots = 0;
            // The first pass counts and the second fills, so the array is replaced only when the
            // count differs. With Hips and its child Spine both animated, only the slot of Hips is
            // stored.
            for (int pass = 0; pass < 2; pass++)
            {
                int n = 0;
                for (int i = 0; i < _bones.Length; i++)
                {
                    var t = _bones[i];
                    if (t == null || _channels[i] == 0 || HasBoundAncestor(t)) continue;
                    if (pass == 1) _markRoots[n] = i;
                    n++;
                }
                if (pass == 0)
                {
                    roots = n;
                    if (_markRoots.Length != roots) _markRoots = new int[roots];
                }
            }
        }

        private bool HasBoundAncestor(Transform t)
        {
            // Climbs past unbound parents too, since marking a higher bone covers its whole
            // subtree.
            for (var p = t.Parent; p != null; p = p.Parent)
                for (int i = 0; i < _bones.Length; i++)
                    if (ReferenceEquals(_bones[i], p) && _channels[i] != 0) return true;
            return false;
        }
    }
}

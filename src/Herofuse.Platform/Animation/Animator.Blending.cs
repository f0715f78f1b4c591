using System.Numerics;

namespace Herofuse.Platform;

// Sampling the playing states into poses, blending a cross-fade, writing the bones.
public sealed partial class Animator
{
    /// <summary>Local poses of every bound bone.</summary>
    private sealed class Pose
    {
        public Vector3[] Position;
        public Quaternion[] Rotation;
        public Vector3[] Scale;

        public Pose(int n) { Position = new Vector3[n]; Rotation = new Quaternion[n]; Scale = new Vector3[n]; }

        /// <summary>
        /// Copies as many elements as this pose holds, so o must have at least that many bones or
        /// Array.Copy throws.
        /// </summary>
        public void CopyFrom(Pose o)
        {
            Array.Copy(o.Position, Position, Position.Length);
            Array.Copy(o.Rotation, Rotation, Rotation.Length);
            Array.Copy(o.Scale, Scale, Scale.Length);
        }
    }

    private sealed partial class Runtime
    {
        private Pose _a = new(0), _b = new(0), _out = new(0);

        private void Sample(Playback p, Pose into)
        {
            // Starting from the rest pose keeps values of a previously sampled state out of bones
            // and channels this clip has no keys for. A state without a clip shows the rest pose.
            into.CopyFrom(_rest);
            var s = States[p.State];
            var clip = s.Clip;
            if (clip == null) return;
            var map = _curveBones[p.State];
            var curves = clip.Curves;
            float t = p.Time;
            for (int c = 0; c < map.Length; c++)
            {
                // Curves and map run in step: map[c] is the index of the bone that curve c moves.
                var curve = curves[c];
                int b = map[c];
                bool smooth = curve.Interpolation == CurveInterpolation.Smooth;
                if (curve.Position.Length > 0) into.Position[b] = BoneCurve.Sample(curve.Position, t, smooth);
                if (curve.Rotation.Length > 0) into.Rotation[b] = BoneCurve.Sample(curve.Rotation, t, smooth);
                if (curve.Scale.Length > 0) into.Scale[b] = BoneCurve.Sample(curve.Scale, t, smooth);
            }
        }

        /// <summary>Blends the playing states and writes the animated channels to the bones.</summary>
        public void Write()
        {
            if (Current.State < 0) return;
            if (InTransition)
            {
                if (!FromSnapshot) Sample(Current, _a);
                Sample(Next, _b);
                float w = Weight;
                for (int i = 0; i < _bones.Length; i++)
                {
                    _out.Position[i] = Vector3.Lerp(_a.Position[i], _b.Position[i], w);
                    _out.Rotation[i] = Quaternion.Slerp(_a.Rotation[i], _b.Rotation[i], w);
                    _out.Scale[i] = Vector3.Lerp(_a.Scale[i], _b.Scale[i], w);
                }
            }
            else Sample(Current, _out);

            // Bones are set first and each posed subtree is marked once: marking every bone's subtree
            // as it is set would visit the lower bones (and all that hangs on them) again and again.
            // An event of this frame may have moved bones about; then each bone marks its own.
            bool batched = BoundHierarchy == Owner.Transform.HierarchyVersion;
            for (int i = 0; i < _bones.Length; i++)
            {
                var t = _bones[i];
                if (t == null) continue;
                int ch = _channels[i];
                if (batched)
                {
                    t.SetLocalUnmarked((ch & ChannelPosition) != 0, (ch & ChannelRotation) != 0, (ch & ChannelScale) != 0,
                        _out.Position[i], _out.Rotation[i], _out.Scale[i]);
                    continue;
                }
                if ((ch & (ChannelPosition | ChannelRotation)) == (ChannelPosition | ChannelRotation)) t.SetLocalPose(_out.Position[i], _out.Rotation[i]);
                else if ((ch & ChannelRotation) != 0) t.LocalRotation = _out.Rotation[i];
                else if ((ch & ChannelPosition) != 0) t.LocalPosition = _out.Position[i];
                if ((ch & ChannelScale) != 0) t.LocalScale = _out.Scale[i];
            }
            if (!batched) return;
            for (int k = 0; k < _markRoots.Length; k++) _bones[_markRoots[k]]!.MarkPosed();
        }
    }
}

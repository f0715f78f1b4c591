using System.Numerics;

namespace Herofuse.Platform;

/// <summary>Where a state of an animator stands.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int shortNameHash, float normalizedTime, float length, float speed, bool loop)
    {
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public int ShortNameHash { get; }
    /// <summary>Passes played: the whole part counts finished loops, the fraction is the way through this one.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds one pass takes at the state's speed.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => ShortNameHash != 0 && Animator.StringToHash(name) == ShortNameHash;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: states, cross-fades,
/// bool parameters and clip events. A disabled animator writes nothing, so physics can move the
/// bones (ragdolls). Advanced by <see cref="AnimationSystem"/> after update, in scaled time.
/// </summary>
public sealed class Animator : Behaviour
{
    [Authored] public AnimatorController? Controller;
    [Authored] public float Speed = 1f;

    [NotCloned] private Runtime? _rt;
    /// <summary>Place in the animation system's list plus one; 0 when not in it.</summary>
    [NotCloned] internal int SystemSlot;

    /// <summary>Whether a behaviour of that type has a method a clip event of that name would call.</summary>
    public static bool CanReceiveEvent(Type behaviourType, string functionName) =>
        typeof(Behaviour).IsAssignableFrom(behaviourType) && AnimationEventDispatch.CanReceive(behaviourType, functionName);

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ c) * 16777619;
            }
            return (int)h;
        }
    }

    protected internal override void Awake()
    {
        Engine.GetSystem<AnimationSystem>().Add(this);
    }

    // Behaviours added with the animator are there now: their event receivers are looked up before the first event.
    protected internal override void Start()
    {
        var c = Controller;
        if (c == null) return;
        c.EnsurePrepared();
        AnimationEventDispatch.Prepare(SceneObject, this, c.StateTable);
    }

    protected internal override void OnDestroy()
    {
        Engine.FindSystem<AnimationSystem>()?.Remove(this);
    }

    /// <summary>Switches to the state at once, at a normalized time (0 = its start).</summary>
    public void Play(string stateName, float normalizedTime = 0) => Play(StringToHash(stateName), normalizedTime, stateName);

    public void Play(int stateNameHash, float normalizedTime = 0) => Play(stateNameHash, normalizedTime, null);

    /// <summary>
    /// Blends from the current pose into the state over a fraction of the current state's length
    /// (0.1 = a tenth of it). Cross-fading into the state that plays restarts it.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTimeOffset = 0)
        => CrossFade(StringToHash(stateName), normalizedTransitionDuration, normalizedTimeOffset, stateName);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, float normalizedTimeOffset = 0)
        => CrossFade(stateNameHash, normalizedTransitionDuration, normalizedTimeOffset, null);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int nameHash, bool value) => SetBool(nameHash, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name), name);

    public bool GetBool(int nameHash) => GetBool(nameHash, null);

    /// <summary>The state playing, or during a cross-fade the one fading out.</summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        var rt = Prepare();
        return rt == null ? default : rt.Info(rt.Current);
    }

    /// <summary>During a cross-fade the state fading in; otherwise empty (hash 0).</summary>
    public AnimatorStateInfo GetNextStateInfo()
    {
        var rt = Prepare();
        return rt == null || !rt.InTransition ? default : rt.Info(rt.Next);
    }

    public bool IsInTransition => Prepare()?.InTransition ?? false;

    /// <summary>
    /// True while an event of the state fading out is delivered. Such an event still fires, but
    /// the moment it marks belongs to a state the animator has left (a swing cut short by a hit).
    /// </summary>
    public bool IsSendingFadingOutEvent => _rt?.SendingFadingOut ?? false;

    /// <summary>How far the running cross-fade is, 0 to 1; 0 when there is none.</summary>
    public float TransitionProgress
    {
        get
        {
            var rt = Prepare();
            return rt == null || !rt.InTransition ? 0 : rt.Weight;
        }
    }

    /// <summary>Finds the bones again (done by itself when the hierarchy below changes).</summary>
    public void Rebind()
    {
        if (_rt != null) _rt.BoundHierarchy = int.MinValue;
        Prepare();
    }

    /// <summary>Advances by scaled seconds and writes the pose; called by <see cref="AnimationSystem"/>.</summary>
    public void Advance(float deltaTime)
    {
        var rt = Prepare();
        if (rt == null || rt.Current.State < 0) return;
        float d = float.IsFinite(deltaTime) ? deltaTime * Speed : 0;
        if (!float.IsFinite(d)) d = 0;
        rt.Step(d);
        rt.Write();
    }

    private void Play(int hash, float normalizedTime, string? name)
    {
        var rt = Prepare();
        if (rt == null) { WarnNoController(name ?? hash.ToString()); return; }
        int s = Controller!.StateIndex(hash);
        if (s < 0) { if (rt.FirstWarning(hash)) Log.Warning($"Animator on '{Name}': no state '{name ?? hash.ToString()}' in {Controller}"); return; }
        rt.Play(s, normalizedTime);
    }

    private void CrossFade(int hash, float duration, float offset, string? name)
    {
        var rt = Prepare();
        if (rt == null) { WarnNoController(name ?? hash.ToString()); return; }
        int s = Controller!.StateIndex(hash);
        if (s < 0) { if (rt.FirstWarning(hash)) Log.Warning($"Animator on '{Name}': no state '{name ?? hash.ToString()}' in {Controller}"); return; }
        rt.CrossFade(s, duration, offset);
    }

    private void SetBool(int hash, bool value, string? name)
    {
        var rt = Prepare();
        if (rt == null) return;
        int p = Controller!.ParameterIndex(hash);
        if (p < 0) { if (rt.FirstWarning(hash)) Log.Warning($"Animator on '{Name}': no bool parameter '{name ?? hash.ToString()}' in {Controller}"); return; }
        rt.Parameters[p] = value;
    }

    private bool GetBool(int hash, string? name)
    {
        var rt = Prepare();
        if (rt == null) return false;
        int p = Controller!.ParameterIndex(hash);
        if (p < 0) { if (rt.FirstWarning(hash)) Log.Warning($"Animator on '{Name}': no bool parameter '{name ?? hash.ToString()}' in {Controller}"); return false; }
        return rt.Parameters[p];
    }

    private bool _warnedNoController;

    private void WarnNoController(string state)
    {
        if (_warnedNoController) return;
        _warnedNoController = true;
        Log.Warning($"Animator on '{Name}' has no controller; '{state}' is not played");
    }

    /// <summary>The runtime for the current controller and bones, rebuilt when either changed.</summary>
    private Runtime? Prepare()
    {
        var c = Controller;
        if (c == null) return null;
        c.EnsurePrepared();
        if (_rt == null || !ReferenceEquals(_rt.Controller, c) || _rt.ControllerVersion != c.Version)
        {
            _rt = new Runtime(this, c);
            _warnedNoController = false;
        }
        if (_rt.BoundHierarchy != Transform.HierarchyVersion || _rt.ClipsChanged()) _rt.Bind();
        return _rt;
    }

    private struct Playback
    {
        public int State;
        public float Time;   // seconds into the clip
        public int Loops;
        public bool Ended;
    }

    /// <summary>Local poses of every bound bone.</summary>
    private sealed class Pose
    {
        public Vector3[] Position;
        public Quaternion[] Rotation;
        public Vector3[] Scale;

        public Pose(int n) { Position = new Vector3[n]; Rotation = new Quaternion[n]; Scale = new Vector3[n]; }

        public void CopyFrom(Pose o)
        {
            Array.Copy(o.Position, Position, Position.Length);
            Array.Copy(o.Rotation, Rotation, Rotation.Length);
            Array.Copy(o.Scale, Scale, Scale.Length);
        }
    }

    private const int ChannelPosition = 1, ChannelRotation = 2, ChannelScale = 4;
    private const int MaxPassesPerFrame = 64;

    /// <summary>An animator's own state for one controller: time, parameters and bound bones.</summary>
    private sealed class Runtime
    {
        public readonly Animator Owner;
        public readonly AnimatorController Controller;
        public readonly int ControllerVersion;
        public readonly AnimatorState[] States;
        public readonly bool[] Parameters;
        public int BoundHierarchy = int.MinValue;

        public Playback Current, Next;
        public bool InTransition, FromSnapshot, SendingFadingOut;
        public float Elapsed, Duration;
        public float Weight => Duration <= 0 ? 1 : MathUtil.Clamp01(Elapsed / Duration);
        private int _generation;

        private Transform?[] _bones = Array.Empty<Transform?>();
        private string[]? _paths;
        private AnimationClip[] _pathClips = Array.Empty<AnimationClip>();
        private int[] _missingKeys = Array.Empty<int>();
        private int[] _channels = Array.Empty<int>();
        private int[][] _curveBones = Array.Empty<int[]>();
        private int[] _clipVersions = Array.Empty<int>();
        private Pose _rest = new(0), _a = new(0), _b = new(0), _out = new(0);
        private HashSet<int>? _warned;

        public Runtime(Animator owner, AnimatorController controller)
        {
            Owner = owner;
            Controller = controller;
            ControllerVersion = controller.Version;
            States = controller.StateTable;
            Parameters = (bool[])controller.ParameterDefaults.Clone();
            Current.State = controller.DefaultIndex;
            Next.State = -1;
        }

        /// <summary>True the first time a key is seen: callers build the warning only then, so a repeated miss costs nothing.</summary>
        public bool FirstWarning(int key) => (_warned ??= new HashSet<int>()).Add(key);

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
            BoundHierarchy = root.HierarchyVersion;
            if (_paths == null || ClipsChanged()) Layout(root);
            else
            {
                Resolve(root, _bones, _rest);
                // An interrupted cross-fade goes on from the pose shown now.
                if (FromSnapshot) _a.CopyFrom(_out);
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
            for (int i = 0; i < n; i++) _missingKeys[i] = StringToHash("bone:" + _paths[i]);
            var oldBones = _bones;
            var oldRest = _rest;
            _bones = new Transform?[n];
            _rest = new Pose(n);
            Resolve(root, oldBones, oldRest);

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
                var t = path.Length == 0 ? root : root.Find(path);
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
                    if (FirstWarning(_missingKeys[i]))
                        Log.Warning($"Animator on '{Owner.Name}': {_pathClips[i]} names bone '{path}', which is not below it");
                    _rest.Position[i] = Vector3.Zero;
                    _rest.Rotation[i] = Quaternion.Identity;
                    _rest.Scale[i] = Vector3.One;
                }
                _bones[i] = t;
            }
        }

        public AnimatorStateInfo Info(Playback p)
        {
            if (p.State < 0) return default;
            var s = States[p.State];
            float clipLen = s.Clip?.Length ?? 0;
            float nt = clipLen > 0 ? p.Loops + p.Time / clipLen : (p.Ended ? 1 : 0);
            return new AnimatorStateInfo(s.NameHash, nt, s.Length, s.Speed, s.Loops);
        }

        public void Play(int state, float normalizedTime)
        {
            _generation++;
            InTransition = false;
            FromSnapshot = false;
            Next.State = -1;
            Current = Start(state, normalizedTime);
        }

        public void CrossFade(int state, float normalizedDuration, float offset)
        {
            float length = Current.State >= 0 ? States[Current.State].Length : 0;
            float seconds = float.IsFinite(normalizedDuration) && normalizedDuration > 0 ? normalizedDuration * length : 0;
            if (seconds <= 0 || !float.IsFinite(seconds) || Current.State < 0) { Play(state, offset); return; }
            _generation++;
            if (InTransition)
            {
                // Interrupted: blend on from the pose shown now, frozen.
                _a.CopyFrom(_out);
                FromSnapshot = true;
                Current = Next;
            }
            else FromSnapshot = false;
            Next = Start(state, offset);
            InTransition = true;
            Elapsed = 0;
            Duration = seconds;
        }

        private Playback Start(int state, float normalizedTime)
        {
            var p = new Playback { State = state };
            var s = States[state];
            float len = s.Clip?.Length ?? 0;
            if (!float.IsFinite(normalizedTime) || normalizedTime < 0) normalizedTime = 0;
            if (len > 0)
            {
                if (s.Loops)
                {
                    p.Loops = (int)MathF.Floor(normalizedTime);
                    p.Time = (normalizedTime - p.Loops) * len;
                }
                else p.Time = MathF.Min(normalizedTime, 1f) * len;
            }
            return p;
        }

        public void Step(float d)
        {
            int gen = _generation;
            if (InTransition)
            {
                if (!FromSnapshot && !AdvanceFadingOut(d, gen)) return;
                if (!Advance(ref Next, d, gen)) return;
                if (d > 0) Elapsed += d;
                if (Elapsed >= Duration)
                {
                    InTransition = false;
                    FromSnapshot = false;
                    Current = Next;
                    Next.State = -1;
                }
            }
            else if (!Advance(ref Current, d, gen)) return;

            if (!InTransition) Automatic();
        }

        private bool AdvanceFadingOut(float d, int gen)
        {
            SendingFadingOut = true;
            try { return Advance(ref Current, d, gen); }
            finally { SendingFadingOut = false; }
        }

        /// <summary>Bool-parameter transitions, then the way out of an ended one-shot clip.</summary>
        private void Automatic()
        {
            int cur = Current.State;
            var rules = Controller.Rules;
            for (int i = 0; i < rules.Length; i++)
            {
                ref readonly var r = ref rules[i];
                if ((r.From < 0 || r.From == cur) && r.To != cur && Parameters[r.Parameter] == r.Value)
                {
                    CrossFade(r.To, r.Duration, 0);
                    return;
                }
            }
            if (Current.Ended)
            {
                int to = Controller.ExitTo[cur];
                if (to >= 0) CrossFade(to, States[cur].ExitDuration, 0);
            }
        }

        /// <summary>Moves a playback on, firing the events it passes; false when an event changed the state.</summary>
        private bool Advance(ref Playback p, float d, int gen)
        {
            var s = States[p.State];
            var clip = s.Clip;
            float len = clip?.Length ?? 0;
            if (clip == null || len <= 0)
            {
                p.Ended = !s.Loops;
                return true;
            }
            float cd = d * s.Speed;
            if (!float.IsFinite(cd) || cd == 0) return true;
            if (cd < 0)
            {
                // Played backwards: no events, wraps in loops, stops at the start otherwise.
                p.Time += cd;
                if (p.Time < 0)
                {
                    if (s.Loops)
                    {
                        float back = MathF.Ceiling(-p.Time / len);
                        p.Loops -= (int)back;
                        p.Time += back * len;
                        if (p.Time >= len) p.Time = 0;
                    }
                    else p.Time = 0;
                }
                p.Ended = false;
                return true;
            }
            if (p.Ended) return true;
            int passes = 0;
            while (cd > 0)
            {
                float remaining = len - p.Time;
                if (cd < remaining)
                {
                    if (!Fire(clip, p.Time, p.Time + cd, false, gen)) return false;
                    p.Time += cd;
                    break;
                }
                if (!Fire(clip, p.Time, len, true, gen)) return false;
                cd -= remaining;
                if (!s.Loops)
                {
                    p.Time = len;
                    p.Ended = true;
                    break;
                }
                p.Time = 0;
                p.Loops++;
                if (++passes >= MaxPassesPerFrame)
                {
                    // A frame that spans many passes skips the events of the ones in between.
                    int skipped = (int)MathF.Floor(cd / len);
                    p.Loops += skipped;
                    cd -= skipped * len;
                    passes = 0;
                }
            }
            return true;
        }

        /// <summary>Events in [from, to), or [from, to] at the end of a pass; each once per pass.</summary>
        private bool Fire(AnimationClip clip, float from, float to, bool includeEnd, int gen)
        {
            var events = clip.Events;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time < from) continue;
                if (e.Time > to || (e.Time == to && !includeEnd)) break;
                if (!Owner.IsActiveAndEnabled) return false;
                if (!AnimationEventDispatch.Send(Owner.SceneObject, Owner, e))
                {
                    int key = StringToHash(e.FunctionName) ^ 0x5bd1e995;
                    if (FirstWarning(key)) Log.Warning($"Animator on '{Owner.Name}': {clip} calls '{e.FunctionName}', which no behaviour of the object has");
                }
                if (gen != _generation || !ReferenceEquals(Owner._rt, this)) return false;
            }
            return true;
        }

        private void Sample(Playback p, Pose into)
        {
            into.CopyFrom(_rest);
            var s = States[p.State];
            var clip = s.Clip;
            if (clip == null) return;
            var map = _curveBones[p.State];
            var curves = clip.Curves;
            float t = p.Time;
            for (int c = 0; c < map.Length; c++)
            {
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

            for (int i = 0; i < _bones.Length; i++)
            {
                var t = _bones[i];
                if (t == null) continue;
                int ch = _channels[i];
                if ((ch & (ChannelPosition | ChannelRotation)) == (ChannelPosition | ChannelRotation)) t.SetLocalPose(_out.Position[i], _out.Rotation[i]);
                else if ((ch & ChannelRotation) != 0) t.LocalRotation = _out.Rotation[i];
                else if ((ch & ChannelPosition) != 0) t.LocalPosition = _out.Position[i];
                if ((ch & ChannelScale) != 0) t.LocalScale = _out.Scale[i];
            }
        }
    }
}

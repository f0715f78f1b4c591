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
/// This file is the component and its calls; its runtime lives by concern in Animator.Playback.cs
/// (states, time, events), Animator.Binding.cs (which bones) and Animator.Blending.cs (poses).
/// </summary>
public sealed partial class Animator : Behaviour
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
}

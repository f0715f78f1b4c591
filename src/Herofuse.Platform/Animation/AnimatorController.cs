namespace Herofuse.Platform;

/// <summary>A named state of a controller: the clip it plays, how fast, and where it goes when a one-shot clip ends.</summary>
public sealed class AnimatorState
{
    [Authored] public string Name = "";
    [Authored] public AnimationClip? Clip;
    [Authored] public float Speed = 1f;
    /// <summary>The state loops when this or its clip says so.</summary>
    [Authored] public bool Loop;
    /// <summary>Where a one-shot clip goes when it ends; empty means the default state.</summary>
    [Authored] public string Next = "";
    /// <summary>Stay on the last frame instead of leaving when a one-shot clip ends.</summary>
    [Authored] public bool Hold;
    /// <summary>Cross-fade out of an ended one-shot clip, as a fraction of this state's length.</summary>
    [Authored] public float ExitDuration = 0.1f;

    public int NameHash => Animator.StringToHash(Name);
    public bool Loops => Loop || (Clip?.Loop ?? false);

    /// <summary>Seconds one pass takes at this state's speed.</summary>
    public float Length => Clip == null || Clip.Length <= 0 || Speed == 0 ? 0 : Clip.Length / MathF.Abs(Speed);
}

/// <summary>A bool parameter with its starting value.</summary>
public sealed class AnimatorParameter
{
    [Authored] public string Name = "";
    [Authored] public bool Default;
}

/// <summary>
/// Goes to <see cref="To"/> when the bool <see cref="Parameter"/> equals <see cref="Value"/>, from
/// <see cref="From"/> (empty: from any state other than the target).
/// </summary>
public sealed class AnimatorTransition
{
    [Authored] public string From = "";
    [Authored] public string To = "";
    [Authored] public string Parameter = "";
    [Authored] public bool Value = true;
    /// <summary>Fraction of the current state's length.</summary>
    [Authored] public float Duration = 0.1f;
}

/// <summary>
/// States, a default state, bool parameters and transitions on them. A shared asset: animators keep
/// their own time and parameter values.
/// </summary>
public sealed class AnimatorController : IAuthoredLoaded
{
    [Authored] public string Name = "";
    [Authored] public List<AnimatorState> States = new();
    /// <summary>Empty means the first state.</summary>
    [Authored] public string DefaultState = "";
    [Authored] public List<AnimatorParameter> Parameters = new();
    [Authored] public List<AnimatorTransition> Transitions = new();

    internal readonly struct Rule
    {
        public readonly int From, To, Parameter;
        public readonly bool Value;
        public readonly float Duration;
        public Rule(int from, int to, int parameter, bool value, float duration) { From = from; To = to; Parameter = parameter; Value = value; Duration = duration; }
    }

    internal AnimatorState[] StateTable = Array.Empty<AnimatorState>();
    internal int[] ExitTo = Array.Empty<int>();
    internal bool[] ParameterDefaults = Array.Empty<bool>();
    internal Rule[] Rules = Array.Empty<Rule>();
    internal int DefaultIndex = -1;
    private readonly Dictionary<int, int> _stateByHash = new();
    private readonly Dictionary<int, int> _parameterByHash = new();
    private bool _prepared;

    /// <summary>Bumped whenever the controller is prepared again; animators rebind on it.</summary>
    public int Version { get; private set; }

    public AnimatorController() { }

    public AnimatorController(string name) { Name = name; }

    void IAuthoredLoaded.OnAuthoredLoaded() => Prepare();

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(s);
        Changed();
        return s;
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false)
    {
        var p = new AnimatorParameter { Name = name, Default = defaultValue };
        Parameters.Add(p);
        Changed();
        return p;
    }

    /// <summary>From "" means from any state other than the target.</summary>
    public AnimatorTransition AddTransition(string from, string to, string parameter, bool value, float normalizedDuration = 0.1f)
    {
        var t = new AnimatorTransition { From = from, To = to, Parameter = parameter, Value = value, Duration = normalizedDuration };
        Transitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>Call after editing the lists by hand.</summary>
    public void Changed() => _prepared = false;

    internal void EnsurePrepared()
    {
        if (!_prepared) Prepare();
    }

    public bool HasState(int hash) { EnsurePrepared(); return _stateByHash.ContainsKey(hash); }

    internal int StateIndex(int hash)
    {
        EnsurePrepared();
        return _stateByHash.TryGetValue(hash, out int i) ? i : -1;
    }

    internal int ParameterIndex(int hash)
    {
        EnsurePrepared();
        return _parameterByHash.TryGetValue(hash, out int i) ? i : -1;
    }

    /// <summary>Builds the lookups; bad entries are reported and skipped, never thrown.</summary>
    public void Prepare()
    {
        _prepared = true;
        Version++;
        States ??= new List<AnimatorState>();
        Parameters ??= new List<AnimatorParameter>();
        Transitions ??= new List<AnimatorTransition>();
        _stateByHash.Clear();
        _parameterByHash.Clear();

        var states = new List<AnimatorState>();
        foreach (var s in States)
        {
            if (s == null) continue;
            s.Name ??= "";
            s.Next ??= "";
            if (!float.IsFinite(s.Speed)) s.Speed = 1f;
            if (!float.IsFinite(s.ExitDuration) || s.ExitDuration < 0) s.ExitDuration = 0;
            int h = Animator.StringToHash(s.Name);
            if (!_stateByHash.TryAdd(h, states.Count))
            {
                Log.Error($"animator controller '{Name}': state '{s.Name}' is defined twice; the first one is used");
                continue;
            }
            s.Clip?.EnsurePrepared();
            states.Add(s);
        }
        StateTable = states.ToArray();

        DefaultIndex = StateTable.Length == 0 ? -1 : 0;
        if (!string.IsNullOrEmpty(DefaultState))
        {
            if (_stateByHash.TryGetValue(Animator.StringToHash(DefaultState), out int d)) DefaultIndex = d;
            else Log.Error($"animator controller '{Name}': default state '{DefaultState}' does not exist; the first state is used");
        }

        ExitTo = new int[StateTable.Length];
        for (int i = 0; i < StateTable.Length; i++)
        {
            var s = StateTable[i];
            int to = DefaultIndex;
            if (s.Next.Length > 0 && !_stateByHash.TryGetValue(Animator.StringToHash(s.Next), out to))
            {
                Log.Error($"animator controller '{Name}': state '{s.Name}' goes on to '{s.Next}', which does not exist; it returns to the default state");
                to = DefaultIndex;
            }
            ExitTo[i] = s.Loops || s.Hold || to == i ? -1 : to;
        }

        var defaults = new List<bool>();
        foreach (var p in Parameters)
        {
            if (p == null) continue;
            if (!_parameterByHash.TryAdd(Animator.StringToHash(p.Name ?? ""), defaults.Count))
            {
                Log.Error($"animator controller '{Name}': parameter '{p.Name}' is defined twice");
                continue;
            }
            defaults.Add(p.Default);
        }
        ParameterDefaults = defaults.ToArray();

        var rules = new List<Rule>();
        foreach (var t in Transitions)
        {
            if (t == null) continue;
            int from = -1;
            if (!string.IsNullOrEmpty(t.From) && !_stateByHash.TryGetValue(Animator.StringToHash(t.From), out from))
            {
                Log.Error($"animator controller '{Name}': transition from unknown state '{t.From}' is ignored");
                continue;
            }
            if (!_stateByHash.TryGetValue(Animator.StringToHash(t.To ?? ""), out int to))
            {
                Log.Error($"animator controller '{Name}': transition to unknown state '{t.To}' is ignored");
                continue;
            }
            if (!_parameterByHash.TryGetValue(Animator.StringToHash(t.Parameter ?? ""), out int p))
            {
                Log.Error($"animator controller '{Name}': transition to '{t.To}' tests unknown parameter '{t.Parameter}' and is ignored");
                continue;
            }
            float dur = float.IsFinite(t.Duration) && t.Duration > 0 ? t.Duration : 0;
            rules.Add(new Rule(from, to, p, t.Value, dur));
        }
        Rules = rules.ToArray();
    }

    public override string ToString() => $"controller '{Name}' ({States.Count} states)";
}

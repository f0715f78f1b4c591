namespace Herofuse.Platform;

/// <summary>
/// A buzz: steps of <c>Durations</c> milliseconds, each at the motor strength of the same index in
/// <c>Strengths</c> (0..1; 0 is a pause; a missing strength means full). An asset, shared.
/// </summary>
public sealed class VibrationPattern : IAuthoredLoaded
{
    [Authored] public string Name = "Pattern";
    [Authored] public int[] Durations = [];
    [Authored] public float[] Strengths = [];

    public VibrationPattern() { }

    public VibrationPattern(string name, int[] durations, float[] strengths)
    {
        Name = name; Durations = durations; Strengths = strengths;
    }

    public int StepCount => Durations.Length;

    /// <summary>Duration of step <paramref name="i"/> in ms, never negative.</summary>
    public int DurationAt(int i) => (uint)i < (uint)Durations.Length ? Math.Max(0, Durations[i]) : 0;

    /// <summary>Strength of step <paramref name="i"/>, clamped to 0..1.</summary>
    public float StrengthAt(int i)
    {
        if ((uint)i >= (uint)Durations.Length) return 0;
        if (i >= Strengths.Length) return 1f;
        float s = Strengths[i];
        return float.IsFinite(s) ? MathUtil.Clamp01(s) : 0f;
    }

    public int TotalMilliseconds
    {
        get
        {
            int t = 0;
            for (int i = 0; i < Durations.Length; i++) t += DurationAt(i);
            return t;
        }
    }

    /// <summary>Nothing to feel: no step with both time and strength.</summary>
    public bool IsSilent
    {
        get
        {
            for (int i = 0; i < Durations.Length; i++)
                if (DurationAt(i) > 0 && StrengthAt(i) > 0) return false;
            return true;
        }
    }

    void IAuthoredLoaded.OnAuthoredLoaded()
    {
        Durations ??= [];
        Strengths ??= [];
        if (Strengths.Length > Durations.Length)
            Log.Warning($"Vibration pattern '{Name}': {Strengths.Length} strengths for {Durations.Length} durations; the extra ones are ignored");
    }

    public override string ToString() => $"VibrationPattern '{Name}' ({StepCount} steps, {TotalMilliseconds} ms)";
}

namespace Herofuse.Platform;

/// <summary>
/// Plays one of its authored patterns (<c>Patterns</c>, references to pattern assets) on the
/// current <see cref="Haptics.Device"/>. An index it does not hold does nothing.
/// </summary>
public sealed class VibrationPlayer : Component
{
    [Authored] public VibrationPattern?[] Patterns = [];
    [Authored] public bool Enabled = true;

    public int PatternCount => Patterns.Length;

    /// <summary>True when a pattern went to the device.</summary>
    public bool Play(int index)
    {
        if (!Enabled || IsDestroyed || (uint)index >= (uint)Patterns.Length) return false;
        return Haptics.Play(Patterns[index]);
    }
}

namespace Herofuse.Platform;

/// <summary>
/// Plays one of its authored patterns (<c>Patterns</c>, references to pattern assets) on the
/// current <see cref="Haptics.Device"/>. An index it does not hold does nothing. Authored:
/// <c>Patterns</c>, <c>enabled</c>.
/// </summary>
public sealed class VibrationPlayer : Component
{
    [Authored] public VibrationPattern?[] Patterns = [];
    [Authored] private bool enabled = true;

    public bool Enabled { get => enabled; set => enabled = value; }

    public int PatternCount => Patterns.Length;

    /// <summary>True when a pattern went to the device.</summary>
    public bool Play(int index)
    {
        if (!Enabled || IsDestroyed || (uint)index >= (uint)Patterns.Length) return false;
        return Haptics.Play(Patterns[index]);
    }
}

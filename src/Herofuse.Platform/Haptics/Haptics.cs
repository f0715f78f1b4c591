namespace Herofuse.Platform;

/// <summary>Something that can make the player feel a pattern: a gamepad's rumble, a phone's motor, a test recorder.</summary>
public interface IHapticsDevice
{
    /// <summary>Plays the pattern once, from its start, replacing one still playing. Must not block.</summary>
    void Play(VibrationPattern pattern);
}

/// <summary>Where vibration goes. The backend installs its device; with none, plays are dropped.</summary>
public static class Haptics
{
    [ThreadStatic] private static IHapticsDevice? _device;
    [ThreadStatic] private static bool _disabled;

    /// <summary>The device of the calling (main) thread, or null for none.</summary>
    public static IHapticsDevice? Device { get => _device; set => _device = value; }

    /// <summary>Player setting: false silences every pattern.</summary>
    public static bool Enabled { get => !_disabled; set => _disabled = !value; }

    /// <summary>Hands the pattern to the device; a failing device is logged, never thrown to the game.</summary>
    public static bool Play(VibrationPattern? pattern)
    {
        var device = _device;
        if (device == null || _disabled || pattern == null) return false;
        try
        {
            device.Play(pattern);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Haptics device {device.GetType().Name} failed to play '{pattern.Name}'", e);
            return false;
        }
    }
}

/// <summary>Keeps what it was asked to play, for tests.</summary>
public sealed class RecordingHapticsDevice : IHapticsDevice
{
    private readonly List<VibrationPattern> _played = new();

    public IReadOnlyList<VibrationPattern> Played => _played;
    public int Count => _played.Count;
    public VibrationPattern? Last => _played.Count > 0 ? _played[^1] : null;

    public void Play(VibrationPattern pattern) => _played.Add(pattern);
    public void Clear() => _played.Clear();
}

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The desktop's haptics device: the pattern goes to the gamepad's rumble and, as the visible
/// stand-in for a phone's buzz, to a short camera shake sized by the pattern.
/// </summary>
public sealed class DesktopHaptics(GamepadRumble rumble, SceneRenderer renderer) : IHapticsDevice
{
    public void Play(VibrationPattern pattern)
    {
        rumble.Play(pattern);
        if (pattern.IsSilent) return;
        float strongest = 0;
        for (int i = 0; i < pattern.StepCount; i++) strongest = MathF.Max(strongest, pattern.StrengthAt(i));
        float seconds = Math.Clamp(pattern.TotalMilliseconds / 1000f, 0.08f, 0.3f);
        renderer.Shake(seconds, 0.02f + 0.05f * strongest);
    }
}

internal static class HapticsBridge
{
    private static DesktopHaptics? _installed;

    public static void Install(GamepadRumble rumble, SceneRenderer renderer)
    {
        _installed = new DesktopHaptics(rumble, renderer);
        Haptics.Device = _installed;
    }

    public static void Uninstall()
    {
        if (_installed != null && ReferenceEquals(Haptics.Device, _installed)) Haptics.Device = null;
        _installed = null;
    }
}

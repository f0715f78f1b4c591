namespace Herofuse.Platform.Desktop;

/// <summary>Routes the game's vibrations to the gamepad and a small camera shake.</summary>
internal static class HapticsBridge
{
    public static void Install(GamepadRumble rumble, SceneRenderer renderer) { }
    public static void Uninstall() { }
}

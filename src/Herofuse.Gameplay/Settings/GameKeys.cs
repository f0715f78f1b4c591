using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The keys and gamepad buttons the whole game plays with, besides the pointer.</summary>
public static class GameKeys
{
    /// <summary>Enter, Space or a gamepad's A: press the focused control, drop the chosen hero, attack.</summary>
    public static bool Submit =>
        Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.FaceDown);

    /// <summary>Esc, a gamepad's B or Start: open or close the settings, pause.</summary>
    public static bool Cancel =>
        Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.FaceRight) || Input.GetButtonDown(GamepadButton.Start);

    /// <summary>A step left (-1) or right (+1) this frame: arrows, A and D, the D-pad.</summary>
    public static int Sideways =>
        (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetButtonDown(GamepadButton.DpadRight) ? 1 : 0)
        - (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetButtonDown(GamepadButton.DpadLeft) ? 1 : 0);

    /// <summary>A step up (-1, towards the top of the screen) or down (+1) this frame: arrows, W and S, the D-pad, Tab goes down.</summary>
    public static int UpDown =>
        (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.Tab) || Input.GetButtonDown(GamepadButton.DpadDown) ? 1 : 0)
        - (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetButtonDown(GamepadButton.DpadUp) ? 1 : 0);

    /// <summary>The attack of the keys: Submit while no control has the focus and no panel is open.</summary>
    public static bool Attack =>
        Submit && Engine.Current.GetSystem<UiSystem>().Focused == null && SettingsPanel.Current is not { IsOpen: true };
}

using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Mouse (left button) or the first touch as the pointer, in render pixels from the window's
/// top-left (the same pixels the cameras and canvases use); "Horizontal"/"Vertical" from the
/// arrows, WASD and the first gamepad's left stick.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    private const float StickDeadZone = 0.2f;

    public void Poll(InputState state)
    {
        bool down;
        Vector2 pos;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            pos = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            pos = Raylib.GetMousePosition();
        }
        state.SetPointer(down, ToRenderPixels(pos,
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())));

        float h = KeyAxis(Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
                          Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A));
        float v = KeyAxis(Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W),
                          Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S));
        if (Raylib.IsGamepadAvailable(0))
        {
            if (h == 0) h = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Stick y grows downwards; the game's "Vertical" grows upwards.
            if (v == 0) v = -Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        state.SetAxis(Horizontal, h);
        state.SetAxis(Vertical, v);
    }

    /// <summary>Raw key axis: -1, 0 or 1 (both keys held cancel out).</summary>
    public static float KeyAxis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>Stick value with a dead zone, clamped to -1..1.</summary>
    public static float Stick(float value)
    {
        if (float.IsNaN(value) || MathF.Abs(value) < StickDeadZone) return 0f;
        return Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Window (screen) coordinates to render pixels; they differ on scaled (high-DPI) displays.</summary>
    public static Vector2 ToRenderPixels(Vector2 windowPos, Vector2 screenSize, Vector2 renderSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return windowPos;
        return new Vector2(windowPos.X * renderSize.X / screenSize.X, windowPos.Y * renderSize.Y / screenSize.Y);
    }
}

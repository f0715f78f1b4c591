using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Mouse (left button) or the first touch as the pointer, in render pixels from the window's
/// top-left (the same pixels the cameras and canvases use); keys and the first gamepad's buttons;
/// "Horizontal"/"Vertical" from the arrows, WASD and the first gamepad's left stick. Every press
/// the window saw reaches the game, also one released before the frame could look at it.
/// </summary>
public sealed class DesktopInput : IInputSource, IDisposable
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    private const float StickDeadZone = 0.2f;

    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton button, Raylib_cs.GamepadButton raylib)[] PadMap =
    [
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    private readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    private readonly int[] _keyPresses = new int[KeyMap.Length];
    private readonly HiddenClicks _hidden = new();
    private X11ClickCounter? _clicks;
    private bool _clicksTried;
    private bool _pointerWasDown;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        var map = new (Key, KeyboardKey)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var name = keys[i].ToString();
            if (!Enum.TryParse<KeyboardKey>(name, out var k)) k = KeyboardKey.Null;
            map[i] = (keys[i], k);
        }
        return map;
    }

    public void Poll(InputState state)
    {
        PollPointer(state);
        PollKeys(state);
        PollGamepad(state);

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

    private void PollPointer(InputState state)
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
        state.SetPointerPosition(ToRenderPixels(pos,
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
            new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())));

        if (!_clicksTried)
        {
            _clicksTried = true;
            _clicks = X11ClickCounter.TryOpen();
            Log.Info(_clicks != null ? "Input: quick clicks are counted from the display's raw button events" : "Input: no raw button events here; clicks are read once a frame");
        }
        int presses = 0, releases = 0;
        if (_clicks != null)
        {
            _clicks.Drain();
            // Clicks elsewhere on the display are not ours.
            if (Raylib.IsCursorOnScreen()) { presses = _clicks.Presses; releases = _clicks.Releases; }
        }
        int hidden = _hidden.Frame(presses, releases, _pointerWasDown, down);
        for (int i = 0; i < hidden; i++)
        {
            state.PointerEdge(true);
            state.PointerEdge(false);
        }
        state.Pointer.Edge(down);
        _pointerWasDown = down;
    }

    private void PollKeys(InputState state)
    {
        // Every press of this poll, in order, also of keys already released again.
        Array.Clear(_keyPresses);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < KeyMap.Length; i++)
                if ((int)KeyMap[i].raylib == key) { _keyPresses[i]++; break; }
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, raylib) = KeyMap[i];
            if (raylib == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(raylib);
            FeedKey(state.Key(key), _keyWasDown[i], down, _keyPresses[i]);
            _keyWasDown[i] = down;
        }
    }

    /// <summary>
    /// A key's changes between two polls from its state before and after and the number of presses
    /// in between: up-down-up for a tap that fell inside the poll.
    /// </summary>
    public static void FeedKey(ButtonState button, bool wasDown, bool isDown, int presses)
    {
        bool state = wasDown;
        for (int p = 0; p < presses; p++)
        {
            if (state) button.Edge(false);
            button.Edge(true);
            state = true;
        }
        if (state != isDown) button.Edge(isDown);
    }

    private static void PollGamepad(InputState state)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < PadMap.Length; i++)
            state.Gamepad(PadMap[i].button).Set(pad && Raylib.IsGamepadButtonDown(0, PadMap[i].raylib));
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

    public void Dispose()
    {
        _clicks?.Dispose();
        _clicks = null;
        _clicksTried = false;
    }
}

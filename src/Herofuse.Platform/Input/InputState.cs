using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// One button as a frame sees it: pressed this frame, held, released this frame. The input source
/// reports every change the window saw since the last frame, in order; they are handed out one a
/// frame, so a press and release that fell between two frames count as a press in this frame and
/// a release in the next, and no short click is lost.
/// </summary>
public sealed class ButtonState
{
    // More changes than this between frames (a stuck or flooding device) are dropped, newest first.
    private const int MaxPending = 16;

    private readonly bool[] _pending = new bool[MaxPending];
    private int _head, _count;
    private bool _last;

    public bool Pressed { get; private set; }
    public bool Held { get; private set; }
    public bool Released { get; private set; }

    /// <summary>Changes waiting for later frames.</summary>
    public int PendingEdges => _count;

    /// <summary>The source saw the button go down (true) or up (false). A repeat of the last state is no change.</summary>
    public void Edge(bool down)
    {
        if (down == _last || _count == MaxPending) return;
        _pending[(_head + _count) % MaxPending] = down;
        _count++;
        _last = down;
    }

    /// <summary>For sources that only sample: the button is down or up now.</summary>
    public void Set(bool down) => Edge(down);

    internal void Latch()
    {
        Pressed = false;
        Released = false;
        if (_count == 0) return;
        bool down = _pending[_head];
        _head = (_head + 1) % MaxPending;
        _count--;
        Held = down;
        Pressed = down;
        Released = !down;
    }

    /// <summary>Forgets the button (focus lost, source changed): up, nothing pending.</summary>
    public void Reset()
    {
        _head = _count = 0;
        _last = Held = Pressed = Released = false;
    }
}

/// <summary>Keys the game can ask for, whatever the window library calls them.</summary>
public enum Key
{
    Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>Buttons of the first gamepad, by position (the bottom face button is A on most pads).</summary>
public enum GamepadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
}

/// <summary>The pointer, keys, gamepad buttons and axes of one frame, written by the input source at its start.</summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new();
    private readonly ButtonState _pointer = new();
    private readonly ButtonState[] _keys = NewButtons(Enum.GetValues<Key>().Length);
    private readonly ButtonState[] _pad = NewButtons(Enum.GetValues<GamepadButton>().Length);
    private bool _uiOwnsPress;

    private static ButtonState[] NewButtons(int n)
    {
        var a = new ButtonState[n];
        for (int i = 0; i < n; i++) a[i] = new ButtonState();
        return a;
    }

    /// <summary>The primary pointer button, as the window reported it (the UI reads this one).</summary>
    public ButtonState Pointer => _pointer;
    public bool PointerPressed => _pointer.Pressed;
    public bool PointerHeld => _pointer.Held;
    public bool PointerReleased => _pointer.Released;
    /// <summary>Pointer in window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Set when the pointer is over a pointer-blocking UI element or a control holds the press.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>The current press began on the UI: it is the UI's until it is released.</summary>
    public bool PointerOwnedByUi => _uiOwnsPress;

    // The pointer as the world (drag, taps, attacks) sees it: a press that began on the UI never reaches it.
    public bool WorldPointerPressed => _pointer.Pressed && !_uiOwnsPress;
    public bool WorldPointerHeld => _pointer.Held && !_uiOwnsPress;
    public bool WorldPointerReleased => _pointer.Released && !_uiOwnsPress;

    public ButtonState Key(Key key) => _keys[(int)key];
    public ButtonState Gamepad(GamepadButton button) => _pad[(int)button];

    internal void BeginFrame()
    {
        PointerOverUi = false;
        // The release frame still belonged to the UI; the next press starts out as the world's.
        if (!_pointer.Held) _uiOwnsPress = false;
    }

    /// <summary>After the source has polled: each button takes its next change.</summary>
    internal void Latch()
    {
        _pointer.Latch();
        if (_pointer.Pressed) _uiOwnsPress = false;
        for (int i = 0; i < _keys.Length; i++) _keys[i].Latch();
        for (int i = 0; i < _pad.Length; i++) _pad[i].Latch();
    }

    /// <summary>The UI took this frame's press: world input sees nothing of it until it is released.</summary>
    public void GiveCurrentPressToUi()
    {
        if (_pointer.Pressed) _uiOwnsPress = true;
    }

    /// <summary>Called by an input source: the button state this frame and the position.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        PointerPosition = position;
        _pointer.Set(down);
    }

    /// <summary>Called by an input source that saw the individual changes since the last frame.</summary>
    public void PointerEdge(bool down) => _pointer.Edge(down);

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    public void SetAxis(string name, float value) => _axes[name] = value;

    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
}

public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Input for tests and autoplay: queued pointer moves and button changes, one step per frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<(bool? down, Vector2? pos, int holdFrames, bool click)> _steps = new();
    private bool _down;
    private Vector2 _pos;
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<(Key key, bool down)> _keyEdges = new();
    private readonly List<(GamepadButton button, bool down)> _padEdges = new();

    public Vector2 Position => _pos;
    public bool IsDown => _down;
    public int Pending => _steps.Count;

    public ScriptedInput Press(Vector2 at) { _steps.Enqueue((true, at, 1, false)); return this; }
    public ScriptedInput MoveTo(Vector2 to) { _steps.Enqueue((null, to, 1, false)); return this; }
    public ScriptedInput Release() { _steps.Enqueue((false, null, 1, false)); return this; }
    public ScriptedInput Wait(int frames = 1) { _steps.Enqueue((null, null, frames, false)); return this; }
    public ScriptedInput Tap(Vector2 at) => Press(at).Release();

    /// <summary>A quick click: press and release both fall between two frames (a touchpad tap, xdotool click).</summary>
    public ScriptedInput Click(Vector2 at) { _steps.Enqueue((null, at, 1, true)); return this; }

    /// <summary>Key changes delivered with the next poll, in order (a press and release here is one quick tap).</summary>
    public ScriptedInput KeyEdges(Key key, params bool[] downs)
    {
        foreach (var d in downs) _keyEdges.Add((key, d));
        return this;
    }

    public ScriptedInput GamepadEdges(GamepadButton button, params bool[] downs)
    {
        foreach (var d in downs) _padEdges.Add((button, d));
        return this;
    }

    /// <summary>Moves in even steps over several frames (a drag).</summary>
    public ScriptedInput DragTo(Vector2 to, int frames)
    {
        var from = _steps.Count > 0 ? LastQueuedPosition() : _pos;
        for (int i = 1; i <= frames; i++) _steps.Enqueue((null, Vector2.Lerp(from, to, i / (float)frames), 1, false));
        return this;
    }

    private Vector2 LastQueuedPosition()
    {
        var p = _pos;
        foreach (var s in _steps) if (s.pos is Vector2 v) p = v;
        return p;
    }

    public void SetAxis(string name, float value) => _axes[name] = value;

    private int _waitLeft;

    public void Poll(InputState state)
    {
        bool click = false;
        if (_waitLeft > 0) _waitLeft--;
        else if (_steps.Count > 0)
        {
            var s = _steps.Dequeue();
            if (s.down is bool d) _down = d;
            if (s.pos is Vector2 p) _pos = p;
            _waitLeft = s.holdFrames - 1;
            click = s.click;
        }
        state.SetPointerPosition(_pos);
        if (click && !_down)
        {
            state.PointerEdge(true);
            state.PointerEdge(false);
        }
        else state.SetPointer(_down, _pos);
        foreach (var (key, down) in _keyEdges) state.Key(key).Edge(down);
        _keyEdges.Clear();
        foreach (var (button, down) in _padEdges) state.Gamepad(button).Edge(down);
        _padEdges.Clear();
        foreach (var kv in _axes) state.SetAxis(kv.Key, kv.Value);
    }
}

/// <summary>
/// The engine's input as the game reads it. The pointer here is the world's: a press that began
/// on a button or a blocking panel belongs to the UI until it is released, and the game sees no
/// press, hold or release of it.
/// </summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool PointerDown => S.WorldPointerPressed;
    public static bool PointerHeld => S.WorldPointerHeld;
    public static bool PointerUp => S.WorldPointerReleased;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);

    public static bool GetKeyDown(Key key) => S.Key(key).Pressed;
    public static bool GetKey(Key key) => S.Key(key).Held;
    public static bool GetKeyUp(Key key) => S.Key(key).Released;
    public static bool GetButtonDown(GamepadButton button) => S.Gamepad(button).Pressed;
    public static bool GetButton(GamepadButton button) => S.Gamepad(button).Held;
    public static bool GetButtonUp(GamepadButton button) => S.Gamepad(button).Released;
}

using System.Numerics;

namespace Herofuse.Platform;

/// <summary>The pointer and axes of one frame, written by the input source at the start of the frame.</summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new();

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Pointer in window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Set when a pointer-blocking UI element took this frame's press.</summary>
    public bool PointerOverUi { get; set; }

    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerOverUi = false;
    }

    /// <summary>Called by an input source: the button state this frame and the position.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        PointerPosition = position;
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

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
    private readonly Queue<(bool? down, Vector2? pos, int holdFrames)> _steps = new();
    private bool _down;
    private Vector2 _pos;
    private readonly Dictionary<string, float> _axes = new();

    public Vector2 Position => _pos;
    public bool IsDown => _down;
    public int Pending => _steps.Count;

    public ScriptedInput Press(Vector2 at) { _steps.Enqueue((true, at, 1)); return this; }
    public ScriptedInput MoveTo(Vector2 to) { _steps.Enqueue((null, to, 1)); return this; }
    public ScriptedInput Release() { _steps.Enqueue((false, null, 1)); return this; }
    public ScriptedInput Wait(int frames = 1) { _steps.Enqueue((null, null, frames)); return this; }
    public ScriptedInput Tap(Vector2 at) => Press(at).Release();

    /// <summary>Moves in even steps over several frames (a drag).</summary>
    public ScriptedInput DragTo(Vector2 to, int frames)
    {
        var from = _steps.Count > 0 ? LastQueuedPosition() : _pos;
        for (int i = 1; i <= frames; i++) _steps.Enqueue((null, Vector2.Lerp(from, to, i / (float)frames), 1));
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
        if (_waitLeft > 0) _waitLeft--;
        else if (_steps.Count > 0)
        {
            var s = _steps.Dequeue();
            if (s.down is bool d) _down = d;
            if (s.pos is Vector2 p) _pos = p;
            _waitLeft = s.holdFrames - 1;
        }
        state.SetPointer(_down, _pos);
        foreach (var kv in _axes) state.SetAxis(kv.Key, kv.Value);
    }
}

/// <summary>The engine's input as the game reads it.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool PointerDown => S.PointerPressed;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerUp => S.PointerReleased;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
}

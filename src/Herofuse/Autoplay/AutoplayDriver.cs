using System.Numerics;
using Herofuse.Game;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// Plays the game unattended through the same pointer input a player gives: it stands in for the
/// input source and decides each frame, from what the scene shows, where the pointer is and
/// whether it is down. The selection part builds a fighter and presses the ring button; the ring
/// part fights. Fights are counted as ring scenes left.
/// </summary>
public sealed class AutoplayDriver : IInputSource
{
    private readonly Engine _engine;
    private readonly SelectionAutoplay _selection;
    private readonly RingAutoplay _ring;
    private readonly int? _fightLimit;
    private IAutoplayPart? _part;
    private bool _down;
    private Vector2 _position;
    private bool _inRing;

    public AutoplayDriver(Engine engine, int seed, int? fightLimit)
    {
        _engine = engine;
        var random = new Random(seed);
        _selection = new SelectionAutoplay(random);
        _ring = new RingAutoplay(random);
        _fightLimit = fightLimit;
        _position = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    /// <summary>Ring scenes left so far.</summary>
    public int FightsPlayed { get; private set; }

    /// <summary>The fight limit has been reached.</summary>
    public bool Done => _fightLimit is int limit && FightsPlayed >= limit;

    public void Poll(InputState state)
    {
        var previous = _engine;
        _engine.MakeCurrent();
        // The selection scene is build index 0; every other scene is a level's ring.
        bool inRing = _engine.SceneManager.ActiveScene.BuildIndex > 0;
        if (_inRing && !inRing) FightsPlayed++;
        _inRing = inRing;

        IAutoplayPart? part = null;
        if (!Done)
        {
            if (inRing) part = _ring;
            else if (SceneObject.FindFirstActive<ChoosePerson>() != null) part = _selection;
        }
        if (part != _part)
        {
            _part = part;
            part?.Begin();
            _down = false;
        }
        part?.Step(ref _down, ref _position);
        state.SetPointer(_down, _position);
        previous.MakeCurrent();
    }
}

/// <summary>One scene's way of playing: starts fresh when its scene comes up, then moves the pointer each frame.</summary>
internal interface IAutoplayPart
{
    void Begin();

    void Step(ref bool down, ref Vector2 position);
}

/// <summary>A queue of pointer moves: press, glide, release, wait; one entry per frame.</summary>
internal sealed class PointerScript
{
    private readonly Queue<(bool down, Vector2 at)> _frames = new();

    public bool Busy => _frames.Count > 0;

    public void Clear() => _frames.Clear();

    public void Wait(int frames, bool down, Vector2 at)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue((down, at));
    }

    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        _frames.Enqueue((true, from));
        for (int i = 1; i <= frames; i++) _frames.Enqueue((true, Vector2.Lerp(from, to, i / (float)frames)));
        _frames.Enqueue((true, to));
        _frames.Enqueue((false, to));
    }

    public void Tap(Vector2 at)
    {
        _frames.Enqueue((true, at));
        _frames.Enqueue((false, at));
    }

    public bool Next(ref bool down, ref Vector2 position)
    {
        if (_frames.Count == 0) return false;
        (down, position) = _frames.Dequeue();
        return true;
    }
}

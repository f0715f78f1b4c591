using System.Numerics;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// Plays the game unattended through the same pointer input a player gives: it stands in for the
/// input source and decides each frame, from what the scene shows, where the pointer is and
/// whether it is down. In the selection scene it builds a fighter and presses the ring button;
/// in the ring it attacks whenever the reload allows and, after a win, taps the win panel's
/// button unless the run has played its fights. Publisher screens (consent, data settings, the
/// mediation debugger, full-screen ads) are answered before anything else.
/// </summary>
public sealed class AutoplayDriver : IInputSource
{
    private readonly FightRun _run;
    private readonly SelectionAutoplay _selection;
    private readonly PointerScript _ringScript = new();
    private readonly PublisherScreenAutoplay _screens = new();
    private Scene? _scene;
    private ChoosePerson? _choose;
    private bool _inSelection;
    private bool _down;
    private Vector2 _position;

    public AutoplayDriver(FightRun run, int seed)
    {
        _run = run;
        _selection = new SelectionAutoplay(new Random(seed));
        _position = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    public void Poll(InputState state)
    {
        var engine = _run.Engine;
        // Taken before a screen check lets go of it: the ring's taps release after each press.
        bool wasDown = _down;
        // A scene is a selection scene when it holds the controller; looked up once per scene.
        if (!ReferenceEquals(_scene, engine.SceneManager.ActiveScene))
        {
            _scene = engine.SceneManager.ActiveScene;
            _choose = engine.SceneManager.FindFirstActive<ChoosePerson>();
        }
        if (_choose != null && _choose.IsDestroyed) _choose = null;

        // A publisher screen over the game is answered first; the game waits behind it.
        if (_screens.Step(engine, ref _down, ref _position))
        {
            state.SetPointer(_down, _position);
            return;
        }

        bool selection = _choose != null;
        if (selection != _inSelection)
        {
            _inSelection = selection;
            if (selection) _selection.Begin();
            _ringScript.Clear();
            _down = false;
        }
        if (selection) _selection.Step(ref _down, ref _position);
        else if (_run.TapRate is double rate) FixedRateRing(engine, rate, wasDown);
        else Ring(engine, wasDown);
        state.SetPointer(_down, _position);
    }

    private RingTaps? _taps;
    private Game? _tapsGame;

    // The balance table's pattern: a tap at a fixed rate from the ring's start, whatever happens;
    // the win panel's button is still pressed as the reload-driven play presses it.
    private void FixedRateRing(Engine engine, double rate, bool wasDown)
    {
        if (_ringScript.Next(ref _down, ref _position)) return;
        var game = _run.CurrentGame;
        if (!ReferenceEquals(game, _tapsGame))
        {
            _tapsGame = game;
            (_taps ??= new RingTaps(rate)).Restart();
        }
        if (game != null && game.Outcome == FightOutcome.Undecided)
        {
            _position = RingTaps.TapPoint;
            _down = _taps!.Next(engine.Time);
            return;
        }
        Ring(engine, wasDown);
    }

    private void Ring(Engine engine, bool wasDown)
    {
        if (_ringScript.Next(ref _down, ref _position)) return;
        if (wasDown)
        {
            _down = false;
            return;
        }
        // A tap in the middle of the screen, as a finger would give it; not while a dialog covers it.
        var middle = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        if (_run.ReadyToAttack() && !engine.GetSystem<UiSystem>().TakesPressAt(middle))
        {
            _position = middle;
            _down = true;
            return;
        }
        if (_run.LimitReached || _run.CurrentGame?.WinPanel is not { Interactable: true } panel) return;
        var button = panel.SceneObject.GetComponentInChildren<Button>();
        var rect = button?.SceneObject.GetComponent<RectTransform>();
        if (button == null || rect == null || !button.IsInteractable) return;
        _ringScript.Wait(30, false, _position);
        _ringScript.Tap(rect.ScreenRect.Center);
        _ringScript.Wait(60, false, rect.ScreenRect.Center);
    }
}

/// <summary>A queue of pointer moves: press, glide, release, wait; one entry per frame.</summary>
internal sealed class PointerScript
{
    private readonly Queue<(bool down, Vector2 at)> _frames = new();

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

using System.Numerics;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// The ring played like a player: taps to attack at a human pace, and taps the win panel's
/// button once it is up. A loss leads back to the selection scene by itself.
/// </summary>
internal sealed class RingAutoplay : IAutoplayPart
{
    private const string LeaveRingMethod = "LoadStartScene";
    private readonly Random _random;
    private readonly PointerScript _script = new();
    private readonly List<Button> _buttons = new();
    private int _wait;

    public RingAutoplay(Random random) => _random = random;

    public void Begin()
    {
        _script.Clear();
        _wait = 30;
    }

    public void Step(ref bool down, ref Vector2 position)
    {
        if (_script.Next(ref down, ref position)) return;
        down = false;
        if (_wait > 0) { _wait--; return; }

        if (FindLeaveButton() is { } leave)
        {
            _script.Tap(leave);
            _wait = 30;
            return;
        }
        var at = new Vector2(Screen.Width * (0.3f + 0.4f * (float)_random.NextDouble()), Screen.Height * (0.45f + 0.2f * (float)_random.NextDouble()));
        _script.Tap(at);
        _wait = 6 + _random.Next(14);
    }

    private Vector2? FindLeaveButton()
    {
        _buttons.Clear();
        Engine.Current.SceneManager.FindAll(_buttons);
        foreach (var b in _buttons)
        {
            if (!b.IsInteractable) continue;
            foreach (var call in b.OnClickCalls)
            {
                if (call?.Method != LeaveRingMethod) continue;
                var rect = b.SceneObject.GetComponent<RectTransform>();
                if (rect == null) continue;
                var r = rect.ScreenRect;
                if (r.Width > 0 && r.Height > 0) return r.Center;
            }
        }
        return null;
    }
}

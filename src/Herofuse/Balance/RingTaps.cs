using System.Numerics;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// The autoplay's tap in the ring (a press in the middle of the screen for one frame, released
/// the next) given at a fixed rate instead of whenever the reload allows, so a fight's taps do
/// not depend on how it goes. The beat counts unscaled seconds from the first poll, hit-stops
/// included: a finger keeps its rhythm while the picture holds.
/// </summary>
public sealed class RingTaps
{
    private readonly double _interval;
    private double _start = double.NaN;
    private long _taps;
    private bool _down;

    public RingTaps(double tapsPerSecond)
    {
        if (!(tapsPerSecond > 0) || !double.IsFinite(tapsPerSecond))
            throw new ArgumentOutOfRangeException(nameof(tapsPerSecond), tapsPerSecond, "taps per second must be above 0");
        _interval = 1.0 / tapsPerSecond;
    }

    public static Vector2 TapPoint => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>How many presses have been given.</summary>
    public long Taps => _taps;

    /// <summary>Starts the beat again at the next poll (a new fight).</summary>
    public void Restart()
    {
        _start = double.NaN;
        _taps = 0;
        _down = false;
    }

    /// <summary>Whether the pointer is down this frame; the first press comes on the first poll.</summary>
    public bool Next(GameClock clock)
    {
        double now = clock.UnscaledTimeSinceStart;
        if (double.IsNaN(_start)) _start = now;
        if (_down)
        {
            _down = false;
            return false;
        }
        // The press due by now; a beat that comes while the finger is still up from the last
        // press is taken on this frame (at 60 frames a second and 30 taps a second or fewer,
        // no beat is lost).
        long due = (long)Math.Floor((now - _start) / _interval + 1e-9) + 1;
        if (due <= _taps) return false;
        _taps++;
        _down = true;
        return true;
    }
}

/// <summary>An input source that only taps the ring at a fixed rate.</summary>
public sealed class RingTapInput(Engine engine, double tapsPerSecond) : IInputSource
{
    private readonly RingTaps _taps = new(tapsPerSecond);

    public RingTaps Taps => _taps;

    public void Poll(InputState state) => state.SetPointer(_taps.Next(engine.Time), RingTaps.TapPoint);
}

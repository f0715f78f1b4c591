using System.Diagnostics;

namespace Herofuse.Platform;

/// <summary>Real time in seconds since some start; injectable so tests never sleep.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told: each frame of a headless run advances it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame time, time scale and the fixed-step accumulator.</summary>
public sealed class GameClock
{
    private readonly IClock _clock;
    private double _last = double.NaN;
    private double _accumulator;

    /// <summary>A frame never counts more than this, so a window drag or a debugger pause can't make a frame of seconds.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;
    /// <summary>Scaled seconds since start.</summary>
    public double TimeSinceStart { get; private set; }
    public double UnscaledTimeSinceStart { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Which of this frame's fixed steps is running, from 1; 0 outside them.</summary>
    public int FixedStepIndex { get; private set; }
    /// <summary>How many fixed steps this frame takes (the animation poses once for all of them).</summary>
    public int FixedStepsThisFrame { get; private set; }
    /// <summary>When set, every frame counts exactly this long (reproducible runs and screenshots).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>
    /// This frame is frozen (a hit-stop): the picture holds still while real time passes. Nothing
    /// of the game runs; game time, frame count and fixed steps stand, so a freeze never changes
    /// what happens in the game, only when it is seen.
    /// </summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Real seconds of freeze still owed.</summary>
    public float FreezeLeft => (float)Math.Max(0, _freezeLeft);

    private double _freezeLeft;

    /// <summary>
    /// Freezes the following frames for this many real seconds (whole frames: a frame starting
    /// while any freeze is owed is frozen). Freezes never stack: a new one only tops the one owed up.
    /// </summary>
    public void Freeze(float realSeconds)
    {
        if (float.IsFinite(realSeconds) && realSeconds > _freezeLeft) _freezeLeft = realSeconds;
    }

    public void CancelFreeze() => _freezeLeft = 0;

    public IClock Clock => _clock;
    /// <summary>Real seconds of the clock, for real-time waits.</summary>
    public double RealNow => _clock.Now;

    public GameClock(IClock clock) { _clock = clock; _last = clock.Now; }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        FixedStepsThisFrame = 0;
        float raw = double.IsNaN(_last) ? 0f : (float)(now - _last);
        _last = now;
        if (FixedFrameTime is float f) raw = f;
        if (raw < 0) raw = 0;
        UnscaledDeltaTime = MathF.Min(raw, MaxDeltaTime);
        IsFrozen = _freezeLeft > 0;
        if (IsFrozen)
        {
            _freezeLeft -= raw;
            DeltaTime = 0;
            UnscaledTimeSinceStart += UnscaledDeltaTime;
            return;
        }
        float scale = TimeScale < 0 ? 0 : TimeScale;
        DeltaTime = UnscaledDeltaTime * scale;
        SmoothDeltaTime += (DeltaTime - SmoothDeltaTime) * 0.2f;
        TimeSinceStart += DeltaTime;
        UnscaledTimeSinceStart += UnscaledDeltaTime;
        FrameCount++;
        _accumulator += DeltaTime;
    }

    internal void BeginFixedStep(int index, int count)
    {
        InFixedStep = true;
        FixedStepIndex = index;
        FixedStepsThisFrame = count;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        FixedStepIndex = 0;
    }

    /// <summary>How many fixed steps this frame owes; the rest carries over unless the cap was hit.</summary>
    internal int ConsumeFixedSteps(int cap)
    {
        if (FixedDeltaTime <= 0) return 0;
        int steps = 0;
        while (_accumulator >= FixedDeltaTime - 1e-7 && steps < cap)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == cap && _accumulator > FixedDeltaTime) _accumulator = 0; // dropped: never spiral
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }
}

/// <summary>The engine's time as the game reads it.</summary>
public static class Time
{
    private static GameClock C => Engine.Current.Time;
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
    public static float TimeSinceStart => (float)C.TimeSinceStart;
    public static float UnscaledTime => (float)C.UnscaledTimeSinceStart;
    public static float RealtimeSinceStartup => (float)C.RealNow;

    /// <summary>A hit-stop: the next frames, for this many real seconds, hold the picture still (see <see cref="GameClock.Freeze"/>).</summary>
    public static void Freeze(float realSeconds) => C.Freeze(realSeconds);
}

using System.Diagnostics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// Time spent in each moment of the frame: physics (fixed updates and steps), start and update with
/// continuations, animation, tweens and late update, particles to the end of the frame.
/// </summary>
internal sealed class MomentTimer : EngineSystem
{
    public static readonly string[] Names = ["physics", "update", "animation", "tweens_late", "particles_end"];
    // Row 0: every frame, or the selection scene's frames when split; row 1: the other scenes' frames.
    private readonly long[,] _ticks = new long[2, Names.Length];
    private readonly long[] _frameTicks = new long[Names.Length];
    private readonly long[] _frames = new long[2];
    private long _last, _stepStart, _physics;

    /// <summary>Frames of the selection scene (build index 0) and of the others are kept apart.</summary>
    public bool SplitByScene;

    public long Frames => _frames[0] + _frames[1];

    public override int Order => int.MinValue + 2;

    public static MomentTimer Attach(Engine engine)
    {
        var timer = engine.GetSystem<MomentTimer>();
        engine.GetSystem<MomentTimerEnd>();
        return timer;
    }

    private void Mark(int moment)
    {
        long now = Stopwatch.GetTimestamp();
        _frameTicks[moment] += now - _last;
        _last = now;
    }

    public override void AfterInput() { _last = Stopwatch.GetTimestamp(); _physics = 0; }

    // The first fixed step of a frame starts after the frame's fixed updates; they count as physics too.
    public override void FixedStep(float dt) => _stepStart = _stepStart == 0 ? _last : _stepStart;

    internal void StepEnd()
    {
        long now = Stopwatch.GetTimestamp();
        _physics += now - _stepStart;
        _stepStart = now;
    }

    public override void Animate(float dt)
    {
        Mark(1);
        _frameTicks[1] -= _physics;
        _frameTicks[0] += _physics;
        _stepStart = 0;
    }

    public override void AfterAnimate(float dt) => Mark(2);

    public override void Particles(float dt) => Mark(3);

    internal void End()
    {
        Mark(4);
        int row = SplitByScene && Engine.SceneManager.ActiveScene.BuildIndex != 0 ? 1 : 0;
        for (int i = 0; i < Names.Length; i++) _ticks[row, i] += _frameTicks[i];
        Array.Clear(_frameTicks);
        _frames[row]++;
    }

    public void Reset() { Array.Clear(_ticks); Array.Clear(_frameTicks); Array.Clear(_frames); }

    /// <summary>Prints us per frame of each moment; row 1 holds the other scenes' frames when split.</summary>
    public void Print(string prefix, int row = 0)
    {
        for (int i = 0; i < Names.Length; i++)
            Program.Print(prefix + Names[i] + "_us", _frames[row] > 0 ? Stopwatch.GetElapsedTime(0, _ticks[row, i]).TotalMicroseconds / _frames[row] : 0);
    }
}

internal sealed class MomentTimerEnd : EngineSystem
{
    public override int Order => int.MaxValue - 3;

    public override void FixedStep(float dt) => Engine.FindSystem<MomentTimer>()?.StepEnd();

    public override void EndOfFrame() => Engine.FindSystem<MomentTimer>()?.End();
}

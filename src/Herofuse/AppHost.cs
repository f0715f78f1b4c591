using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// Where the frames run: headless here, a desktop window later. The app builds the engine through
/// the host (its clock and input) and hands it back to run.
/// </summary>
public interface IAppHost : IDisposable
{
    Engine CreateEngine(AppOptions options);

    /// <summary>Runs frames until the frame limit, a quit request or the host closes; returns the exit code.</summary>
    int Run(Engine engine, AppOptions options, Func<bool> quitRequested);
}

/// <summary>
/// Frames on a manual clock advanced by the fixed frame time. With pacing the frames follow the
/// wall clock (used while no window exists); without, they run as fast as they can.
/// </summary>
public sealed class HeadlessAppHost(bool paced) : IAppHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly ManualClock _clock = new();

    public Engine CreateEngine(AppOptions options) => new(_clock);

    public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
    {
        float dt = options.FixedDt ?? DefaultFrameTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (long frame = 0; options.Frames is not int limit || frame < limit; frame++)
        {
            if (quitRequested()) break;
            _clock.Advance(dt);
            engine.Frame();
            if (paced)
            {
                double ahead = (frame + 1) * (double)dt - wall.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return 0;
    }

    public void Dispose() { }
}

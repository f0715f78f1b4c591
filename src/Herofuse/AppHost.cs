using Herofuse.Platform;
using Herofuse.Publisher;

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
    public const int MaxFailuresInARow = 120;

    private readonly ManualClock _clock = new();

    public Engine CreateEngine(AppOptions options) => new(_clock);

    public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
    {
        float dt = options.FixedDt ?? DefaultFrameTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var services = engine.GetSystem<ServiceHub>();
        int failuresInARow = 0;
        for (long frame = 0; options.Frames is not int limit || frame < limit; frame++)
        {
            if (quitRequested()) break;
            services.SettleWork();
            _clock.Advance(dt);
            // As in the window: a failing frame is logged and the game goes on; one that keeps
            // failing ends the run.
            try
            {
                engine.Frame();
                failuresInARow = 0;
            }
            catch (Exception e)
            {
                Log.Error($"Frame {frame} failed", e);
                if (++failuresInARow >= MaxFailuresInARow)
                {
                    Log.Error($"Frame after frame fails ({MaxFailuresInARow} in a row); the run stops.");
                    return 1;
                }
            }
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

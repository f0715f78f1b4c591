using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests.App;

/// <summary>The headless host meets a failing frame as the window does.</summary>
public class HeadlessHostTests
{
    [Theory]
    [InlineData(3, 0)]     // a few bad frames: logged, and the game goes on to its frame limit
    [InlineData(1000, 1)]  // every frame fails: the run stops with a clear line and exit 1
    public void A_failing_frame_is_logged_with_its_stack_and_the_run_goes_on_or_stops_clearly(int failing, int exit)
    {
        using var host = new HeadlessAppHost(paced: false);
        var options = new AppOptions { Frames = 200 };
        var engine = host.CreateEngine(options);
        int frames = 0;
        engine.Render = () =>
        {
            if (++frames <= failing) throw new InvalidOperationException("the frame broke");
        };
        using var log = Log.Record();

        int code = host.Run(engine, options, () => false);

        Assert.Equal(exit, code);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(Math.Min(failing, HeadlessAppHost.MaxFailuresInARow) + exit, errors.Count);
        Assert.StartsWith("Frame 0 failed: InvalidOperationException: the frame broke\n    at ", errors[0].Text);
        Assert.Equal(exit == 0 ? 200 : HeadlessAppHost.MaxFailuresInARow, frames);
        if (exit == 1) Assert.Contains("the run stops", errors[^1].Text);
    }
}

using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class WinPauseTests
{
    [Fact]
    public void Leaving_the_ring_during_the_win_pause_ends_the_win_there()
    {
        var fx = new RingFixture();
        fx.Open();
        fx.UntilFightStarts();
        using var log = Log.Record();
        fx.Enemy.GetDamaged(100);
        fx.Host.StepSeconds(0.5);
        fx.Engine.SceneManager.LoadScene(0);
        fx.Host.Step(1);
        Assert.True(fx.Game.IsDestroyed);

        // Past the 2 s pause: the time scale stays as the death left it and nothing celebrates.
        fx.Host.StepSeconds(3);
        Assert.Equal(0.3f, fx.Engine.Time.TimeScale);
        Assert.Equal(0f, fx.WinPanel.Alpha);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// Whole fights in the shipped rings over every level and every hero set the autoplay can pick,
/// with random taps: what a player must never see.
/// </summary>
public class FightProbeTests
{
    [Fact]
    public void Ninety_fights_over_every_level_and_hero_set_show_no_double_outcome_self_hit_or_blow_from_the_dead()
    {
        var plan = FightProbe.Plan(levels: 10, fights: 90, seed: 11);
        Assert.Equal(63, plan.Select(p => string.Join(",", p.heroes.Order())).Distinct().Count());
        Assert.Equal(10, plan.Select(p => p.level).Distinct().Count());

        var fights = FightProbe.Run(Herofuse.App.DefaultContentDir, plan, seed: 11, ProbeTapping.Random, threads: 4);

        Assert.True(fights.Length >= 80);
        Assert.All(fights, f => Assert.NotEqual(FightOutcome.Undecided, f.Outcome));
        Assert.Empty(fights.Where(f => f.DoubleOutcome).Select(Describe));
        Assert.Empty(fights.Where(f => f.SelfHits > 0).Select(Describe));
        Assert.Empty(fights.Where(f => f.DeadWeaponHits > 0).Select(Describe));
        // One report per fight, the one of its outcome.
        Assert.All(fights, f => Assert.Equal(f.Outcome == FightOutcome.Won ? (1, 0) : (0, 1), (f.Completions, f.Failures)));
    }

    private static string Describe(ProbeFight f) => $"level {f.Level} {string.Join("+", f.Heroes)}: {f}";
}

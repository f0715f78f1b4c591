using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>The weight of landed blows in the shipped ring: it shows, and it never changes the fight.</summary>
[Collection("app")]
public sealed class HitStopTests
{
    private sealed record Outcome(bool PlayerWon, double GameSeconds, int Hits, float PlayerHealth, float EnemyHealth, int FrozenFrames, double RealSeconds);

    private static Outcome Fight(int seed, bool hitStop, string[] heroes, int level)
    {
        using var ring = new ShippedRing(seed, heroes, level);
        var engine = ring.Engine;
        if (!hitStop) SceneObject.FindFirstActive<HitFeel>()!.HitStopMs = 0;

        Assert.True(ring.Host.StepUntil(() => ring.Game.IsStartFight, 120));
        double start = engine.Time.TimeSinceStart, realStart = engine.Time.RealNow;
        int hits = 0, frozen = 0;
        ring.Player.OnGetDamage += () => hits++;
        ring.Enemy.OnGetDamage += () => hits++;
        // The player taps whenever the reload allows, as a keen player would.
        Assert.True(ring.TapUntil(() => ring.Decided, 120 * 60, () => { if (engine.Time.IsFrozen) frozen++; }), "the fight was not decided");
        var outcome = new Outcome(ring.Enemy.isDead, engine.Time.TimeSinceStart - start, hits,
            ring.Player.HealthPoint, ring.Enemy.HealthPoint, frozen, engine.Time.RealNow - realStart);

        // No freeze once a fighter is down: the slow-motion death runs in every frame.
        int frozenAfter = 0;
        for (int i = 0; i < 60; i++)
        {
            ring.Host.Step();
            if (engine.Time.IsFrozen) frozenAfter++;
        }
        Assert.Equal(0, frozenAfter);
        return outcome;
    }

    public static TheoryData<int, string, int> Fights => new()
    {
        { 3, "Hulk", 0 },
        { 11, "Swordsman,Thor", 2 },
        { 7, "Spiderman", 4 },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_fight_ends_the_same_in_the_same_game_time_with_and_without_hit_stop(int seed, string heroes, int level)
    {
        var names = heroes.Split(',');
        var plain = Fight(seed, hitStop: false, names, level);
        var weighty = Fight(seed, hitStop: true, names, level);

        Assert.Equal(0, plain.FrozenFrames);
        Assert.True(weighty.FrozenFrames >= 3 * (weighty.Hits - 1), $"{weighty.FrozenFrames} frozen frames for {weighty.Hits} blows");
        // Frozen time is real time the picture held still: the fight takes longer to watch...
        Assert.True(weighty.RealSeconds > plain.RealSeconds + 0.05 * (weighty.Hits - 1));
        // ...and nothing else differs: who won, how long in game time, every blow, what health is left.
        Assert.Equal(plain with { FrozenFrames = 0, RealSeconds = 0 }, weighty with { FrozenFrames = 0, RealSeconds = 0 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landed_blow_flashes_the_struck_figure_and_kicks_the_camera_the_blows_way_unless_shake_is_off(bool shake)
    {
        Camera.ShakeEnabled = shake;
        try
        {
            using var ring = new ShippedRing(3, ["Hulk"]);
            ring.Host.Step();
            bool hit = false;
            ring.Enemy.OnGetDamage += () => hit = true;
            Assert.True(ring.TapUntil(() => hit, 30 * 60), "no blow landed");

            double now = ring.Engine.Time.UnscaledTimeSinceStart;
            var looks = ring.Enemy.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.All(looks, r => Assert.True(r.FlashAt(now).A > 0.5f, $"{r.Name} does not flash"));
            Assert.Equal(0f, ring.Player.SceneObject.GetComponentInChildren<MeshRenderer>()!.FlashAt(now).A);
            var kick = Camera.Main!.KickOffset(now + 0.04);
            if (shake)
            {
                var way = ring.Enemy.Transform.Position - ring.Player.Transform.Position;
                Assert.True(Vector3.Dot(new Vector3(kick.X, 0, kick.Z), new Vector3(way.X, 0, way.Z)) > 0, $"kick {kick} is not the blow's way {way}");
            }
            else Assert.Equal(Vector3.Zero, kick);
            // Both are over in a blink, whatever the freeze did meanwhile.
            Assert.Equal(Vector3.Zero, Camera.Main.KickOffset(now + 0.5));
            Assert.Equal(0f, looks[0].FlashAt(now + 0.5).A);
        }
        finally { Camera.ShakeEnabled = true; }
    }
}

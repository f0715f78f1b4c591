/*
 * Plays the same seeded fight with the shipped effects and with an extra particle emitter, then
 * compares the two outcomes. If particles drew from the random numbers that steer the fight, the
 * added sparks would shift later draws and change the result.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>What is only seen never steers a fight: a seed's fight ends the same with more sparks.</summary>
[Collection("app")]
public sealed class EffectsRandomTests
{
    /// <summary>
    /// Record equality compares the fields exactly, so one frame or a sliver of health more is a
    /// failure.
    /// </summary>
    private sealed record Outcome(bool PlayerWon, int Frames, int Hits, float PlayerHealth, float EnemyHealth);

    public enum Sparks { AsShipped, Steady, OnEveryBlow }

    private static Outcome Fight(int seed, Sparks sparks)
    {
        using var ring = new ShippedRing(seed, ["Hulk"], level: 3);
        ParticleSystem? extra = null;
        if (sparks != Sparks.AsShipped)
        {
            // Awake is held back until the emitter has its settings.
            using (ring.Engine.SuspendAwake())
            {
                extra = new SceneObject("extra sparks").AddComponent<ParticleSystem>();
                extra.Shape = ParticleShape.Sphere;
                // With OnEveryBlow the steady rate is 0, so the extra sparks come only from the
                // bursts in Blow.
                extra.RateOverTime = sparks == Sparks.Steady ? 240 : 0;
                extra.StartSpeed = new FloatRange(1, 4);
                extra.StartLifetime = new FloatRange(0.2f, 0.6f);
            }
        }
        int hits = 0;
        void Blow()
        {
            hits++;
            if (sparks == Sparks.OnEveryBlow) extra!.Emit(30);
        }
        ring.Player.OnGetDamage += Blow;
        ring.Enemy.OnGetDamage += Blow;

        int frames = 0;
        Assert.True(ring.TapUntil(() => ring.Decided, 120 * 60, () => frames++), "the fight was not decided");
        return new Outcome(ring.Enemy.isDead, frames, hits, ring.Player.HealthPoint, ring.Enemy.HealthPoint);
    }

    [Theory]
    [InlineData(Sparks.Steady)]
    [InlineData(Sparks.OnEveryBlow)]
    public void A_fight_ends_the_same_whatever_its_sparks(Sparks sparks)
    {
        var shipped = Fight(5, Sparks.AsShipped);
        Assert.True(shipped.Hits > 3, "too few blows to tell");
        Assert.Equal(shipped, Fight(5, sparks));
    }
}

/*
 * Checks the autoplay of FightRun in the hero selection and in the ring, on headless fixtures.
 * Each test builds its scene, takes FightRun from the engine's systems, sets Autoplay and then
 * steps frames; FightRun.AfterInput makes the driver the input source, so its presses count from
 * the next frame on. The results are read from loaded scenes, inactive heroes, the store and the
 * pointer state.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_selection_is_played_through_the_pointer_following_the_tutorial_and_ends_at_the_ring_button(int seed)
    {
        var s = new SelectionFixture();
        var hand = new SceneObject("Hand").AddComponent<TutorialFinger>()
            .Set("_movePositions", new[] { new MovePositions([new(false, s.Heroes[1].Transform, s.PlayerTarget.Transform)], [s.Heroes[1].GetComponent<BoxCollider>()!]) })
            .Set("_choosePerson", s.Choose);
        var merged = new List<string>();
        s.Choose.OnMerged += () => merged.Add(s.Drag.DragObject!.Parent!.Name);
        var run = s.Host.Engine.GetSystem<FightRun>();
        run.Autoplay = true;
        run.AutoplaySeed = seed;

        s.Start();
        Assert.True(s.Host.StepUntil(() => s.LoadedScenes.Count > 0, maxFrames: 3000));

        // The hand's only step points at Heroes[1], so that hero comes first whatever the seed.
        Assert.Equal("Swordsman", merged[0]);
        Assert.All(merged, name => Assert.Contains(name, new[] { "Hulk", "Swordsman" }));
        // A merged hero goes inactive, so a hero merged twice would make the two counts differ.
        Assert.Equal(merged.Count, s.Heroes.Count(h => !h.ActiveSelf));
        Assert.True(hand.IsDestroyed);
        Assert.Equal(["ring1"], s.LoadedScenes);
        Assert.Equal(1, s.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
    }

    [Fact]
    public void A_hand_hinting_a_hero_already_dropped_does_not_keep_the_autoplay_from_the_ring()
    {
        // --heroes can drop the second step's hero first: the hand then hints a hero off its pad
        // and no pick collider is on.
        var s = new SelectionFixture();
        new SceneObject("Hand").AddComponent<TutorialFinger>()
            .Set("_movePositions", new[] { new MovePositions(
                [new(false, s.Heroes[0].Transform, s.PlayerTarget.Transform), new(false, s.Heroes[1].Transform, s.PlayerTarget.Transform)],
                [s.Heroes[0].GetComponent<BoxCollider>()!, s.Heroes[1].GetComponent<BoxCollider>()!]) })
            .Set("_choosePerson", s.Choose);
        var run = s.Host.Engine.GetSystem<FightRun>();
        run.Autoplay = true;
        run.AutoplaySeed = 1;

        s.Start();
        s.Host.Step();
        // Dropped by code, ahead of the hand's first step, which still points at Heroes[0].
        s.Choose.SelectPersonForPlayer(s.Heroes[1]);
        Assert.True(s.Host.StepUntil(() => s.LoadedScenes.Count > 0, maxFrames: 3000), "the autoplay never pressed the ring button");
        Assert.Equal(["ring1"], s.LoadedScenes);
        // Only the hero dropped above is inactive: the autoplay went to the ring without merging
        // another.
        Assert.Equal(1, s.Heroes.Count(h => !h.ActiveSelf));
    }

    /// <summary>
    /// The autoplay taps: press, then let go, even when the attack is ready again at once (an
    /// attack cut short, or a slow machine's long frames): a pointer held down starts nothing.
    /// </summary>
    [Fact]
    public void In_the_ring_the_autoplay_lets_go_after_each_press_while_the_attack_stays_ready()
    {
        var r = new RingFixture(enemyHealth: 99, playerReload: 0f).Open();
        // FightRunEnd calls FrameEnded, which finds the game and its fighters; without it
        // ReadyToAttack stays false and nothing is pressed.
        r.Engine.GetSystem<FightRunEnd>();
        r.Engine.GetSystem<FightRun>().Autoplay = true;
        r.UntilFightStarts();
        int presses = 0, releases = 0;
        for (int i = 0; i < 20; i++)
        {
            r.Host.Step(1, 0.1f);
            if (r.Engine.Input.PointerPressed) presses++;
            if (r.Engine.Input.PointerReleased) releases++;
        }
        // Press and release take turns, so 20 frames give about 10 of each, with one to spare for
        // where the loop starts. A pointer held down would give one press at most.
        Assert.InRange(presses, 9, 11);
        Assert.InRange(releases, 9, 11);
    }
}

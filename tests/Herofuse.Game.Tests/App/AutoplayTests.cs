/*
 * Runs AutoplayDriver as the engine's input source and checks what it brings about: in the
 * selection scene it must drag heroes until a scene load is requested, and across scene changes it
 * must count fights and report when its limit is reached. The first test uses the selection
 * fixture, the second two empty scenes on a headless host.
 */
using Herofuse.Platform;

namespace Herofuse.Game.Tests;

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
        // The name is read inside the event, while the drag still holds the hero that was dropped.
        s.Choose.OnMerged += () => merged.Add(s.Drag.DragObject!.Parent!.Name);
        s.Host.Engine.InputSource = new AutoplayDriver(s.Host.Engine, seed, fightLimit: null);

        s.Start();
        Assert.True(s.Host.StepUntil(() => s.LoadedScenes.Count > 0, maxFrames: 3000));

        Assert.Equal("Swordsman", merged[0]);
        Assert.All(merged, name => Assert.Contains(name, new[] { "Hulk", "Swordsman" }));
        // A merged hero is deactivated, so equal counts also show that none was merged twice.
        Assert.Equal(merged.Count, s.Heroes.Count(h => !h.ActiveSelf));
        Assert.True(hand.IsDestroyed);
        Assert.Equal(["ring1"], s.LoadedScenes);
        Assert.Equal(1, s.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
    }

    [Fact]
    public void Fights_are_counted_as_rings_left_and_the_limit_ends_the_run()
    {
        var host = new HeadlessHost();
        var scenes = host.Engine.SceneManager;
        scenes.Register(0, "choose", _ => { });
        scenes.Register(1, "ring", _ => { });
        var driver = new AutoplayDriver(host.Engine, 1, fightLimit: 2);
        host.Engine.InputSource = driver;
        scenes.LoadSceneNow(0);
        for (int i = 0; i < 2; i++)
        {
            Assert.False(driver.Done);
            scenes.LoadSceneNow(1);
            host.Step(3);
            // Being in the ring does not count yet; going back to the selection does. In the first
            // round the count stays 0 in the ring and becomes 1 after leaving.
            Assert.Equal(i, driver.FightsPlayed);
            scenes.LoadSceneNow(0);
            host.Step(3);
            Assert.Equal(i + 1, driver.FightsPlayed);
        }
        Assert.True(driver.Done);
    }
}

/*
 * Plays the hero selection through the simulated pointer: press, drag and release, with the engine
 * stepped frame by frame between them. A picked hero goes limp and follows the pointer; on release
 * it either merges into the player's figure or goes back, and in both cases its hips return to the
 * start and its animator takes over again. The tests read that from the drag object, the hips'
 * positions and the number of merges left.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Game.Tests;

public class DragAndDropTests
{
    /// <summary>
    /// Both halves are needed for true: the animator is off and physics moves the hips.
    /// </summary>
    private static bool Limp(SelectionFixture s, int i) =>
        !s.Heroes[i].GetComponent<Animator>()!.Enabled && !s.Hips(i).SceneObject.GetComponent<RigidBody>()!.IsKinematic;

    [Fact]
    public void A_press_on_empty_space_drags_nothing()
    {
        var s = new SelectionFixture().Start();
        // ToList takes the positions now. A lazy query would read them after the drag and compare
        // the end with itself.
        var before = s.Heroes.Select(h => s.Hips(s.Heroes.IndexOf(h)).Position).ToList();
        int merged = 0;
        s.Choose.OnMerged += () => merged++;

        s.DragPointer(new Vector2(30, 30), s.PlayerPoint);

        Assert.Null(s.Drag.DragObject);
        Assert.Equal(0, merged);
        Assert.Equal(before, s.Heroes.Select(h => s.Hips(s.Heroes.IndexOf(h)).Position).ToList());
    }

    [Fact]
    public void A_dragged_hero_hangs_limp_on_the_pointer_and_snaps_back_animated_when_dropped_elsewhere()
    {
        var s = new SelectionFixture().Start();
        var hips = s.Hips(1);
        var start = hips.Position;
        var camera = s.Camera.Transform.Position;
        var to = new Vector2(600, 1100);

        s.Host.Input.Press(s.HeroPoint(1));
        s.Host.Step();
        Assert.Same(hips, s.Drag.DragObject);
        Assert.True(Limp(s, 1));
        // The press alone may barely move the hips.
        Assert.True(Vector3.Distance(start, hips.Position) < 0.05f);
        var pressRay = s.Camera.ScreenPointToRay(s.HeroPoint(1));
        // The hero is held half a unit nearer the camera than it stood: 10 away becomes 9.5. The
        // offset keeps the grabbed spot under the pointer, so with the pointer unmoved the formula
        // below gives the start position again.
        float hold = Vector3.Distance(start, camera) - 0.5f;
        var offset = pressRay.GetPoint(hold) - start;

        s.Host.Input.DragTo(to, 4);
        s.Host.Step(4);
        var expected = s.Camera.ScreenPointToRay(to).GetPoint(hold) - offset;
        Assert.True(Vector3.Distance(expected, hips.Position) < 1e-3f, $"{hips.Position} vs {expected}");
        Assert.True(Limp(s, 1));
        // With the pointer still, twenty more frames must not let the limp body sink or drift.
        s.Host.Step(20);
        Assert.True(Vector3.Distance(expected, hips.Position) < 1e-3f);

        s.Host.Input.Release();
        s.Host.Step();
        Assert.Null(s.Drag.DragObject);
        Assert.False(Limp(s, 1));
        Assert.Equal(start, hips.Position);
        Assert.True(s.Heroes[1].ActiveSelf);
        Assert.Equal(3, s.Choose.CountCanChoosePersons);
        Assert.Equal(new Vector3(-2, 1, 0), s.Heroes[1].Transform.Position);
    }

    [Fact]
    public void A_hero_dropped_on_the_players_figure_is_merged_and_still_put_back_in_place_animated()
    {
        var s = new SelectionFixture().Start();
        var start = s.Hips(0).Position;

        s.DropHero(0);

        Assert.False(s.Heroes[0].ActiveSelf);
        Assert.Equal(2, s.Choose.CountCanChoosePersons);
        Assert.Equal(1, s.Description.PelvisMaterialIndex);
        // The merged hero is inactive by now, yet its hips must be back exactly where they began.
        Assert.Equal(start, s.Hips(0).Position);
        Assert.False(Limp(s, 0));
    }

    [Fact]
    public void With_no_merges_left_the_dropped_hero_snaps_back_and_the_message_shows()
    {
        var s = new SelectionFixture(countCanChoose: 0).Start();
        var start = s.Hips(1).Position;

        s.DropHero(1);

        Assert.True(s.Heroes[1].ActiveSelf);
        Assert.True(s.Choose.IsShowMaxMergeText);
        Assert.Equal(start, s.Hips(1).Position);
        Assert.False(Limp(s, 1));
    }

    [Fact]
    public void A_greyed_hero_cannot_be_picked()
    {
        var s = new SelectionFixture().Start();
        s.Host.Input.Press(s.HeroPoint(3));
        s.Host.Step();
        Assert.Null(s.Drag.DragObject);
        // Carries on to the player's figure and releases there, so a hero picked late would show
        // up as a merge.
        s.Host.Input.DragTo(s.PlayerPoint, 3).Release();
        s.Host.Step(5);
        Assert.True(s.Heroes[3].ActiveSelf);
        Assert.Equal(3, s.Choose.CountCanChoosePersons);
    }
}

/*
 * Plays pointer gestures against the selection scene and follows a hero through pick-up, carrying,
 * release and return. A drag moves the hero's hips and not its root: DragObject holds them while
 * the pointer is down, and Returning holds them while they ease home after a miss. A drop on the
 * player's figure goes on to the merge logic in Choose. Input is queued, so each gesture needs
 * frames to run before its result can be checked.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class DragAndDropTests
{
    // Limp: the animator is off and the limbs hang free; the held body itself is carried.
    private static bool Limp(SelectionFixture s, int i) =>
        !s.Heroes[i].GetComponent<Animator>()!.Enabled && !s.Hips(i).GetChild(0).SceneObject.GetComponent<RigidBody>()!.IsKinematic;

    /// <summary>
    /// Not simply the opposite of Limp: the animator must be on and every body kinematic, so a hero
    /// restored only halfway counts as neither.
    /// </summary>
    private static bool Animated(SelectionFixture s, int i) =>
        s.Heroes[i].GetComponent<Animator>()!.Enabled && s.Heroes[i].GetComponentsInChildren<RigidBody>().All(b => b.IsKinematic);

    [Fact]
    public void A_press_on_empty_space_drags_nothing()
    {
        var s = new SelectionFixture().Start();
        var before = s.Heroes.Select(h => s.Hips(s.Heroes.IndexOf(h)).Position).ToList();
        int merged = 0;
        s.Choose.OnMerged += () => merged++;

        s.DragPointer(new Vector2(30, 30), s.PlayerPoint);

        Assert.Null(s.Drag.DragObject);
        Assert.Equal(0, merged);
        Assert.Equal(before, s.Heroes.Select(h => s.Hips(s.Heroes.IndexOf(h)).Position).ToList());
    }

    [Fact]
    public void A_dragged_hero_hangs_limp_in_front_of_the_target_and_eases_back_animated_when_dropped_elsewhere()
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
        Assert.True(hips.SceneObject.GetComponent<RigidBody>()!.IsKinematic); // carried
        // Picking up must not make the hero jump, although its limbs have just been let go.
        Assert.True(Vector3.Distance(start, hips.Position) < 0.05f);
        var pressRay = s.Camera.ScreenPointToRay(s.HeroPoint(1));
        float pick = Vector3.Distance(start, camera) - 0.5f;
        // The gap between the pointer's ray and the hips at the moment of the press; it is kept
        // during the drag so that the hero hangs from the spot where it was grabbed.
        var offset = pressRay.GetPoint(pick) - start;
        // Held nearer than the drop target, so it is never hidden behind it.
        float hold = Vector3.Distance(camera, s.PlayerTarget.Transform.Position) - 1.3f;
        Assert.True(hold < pick);

        s.Host.Input.DragTo(to, 4);
        // The frames beyond the four drag steps give the hero time to settle at the nearer holding
        // distance.
        s.Host.Step(24);
        var expected = s.Camera.ScreenPointToRay(to).GetPoint(hold) - offset;
        Assert.True(Vector3.Distance(expected, hips.Position) < 1e-3f, $"{hips.Position} vs {expected}");
        Assert.True(Limp(s, 1));

        s.Host.Input.Release();
        s.Host.Step();
        Assert.Null(s.Drag.DragObject);
        Assert.Same(hips, s.Drag.Returning);
        var released = expected;
        s.Host.StepSeconds(DragAndDrop.ReturnSeconds / 2);
        // Halfway through the return time, more than 40 percent of the distance must already be
        // covered.
        Assert.True(Vector3.Distance(hips.Position, start) < Vector3.Distance(released, start) * 0.6f);
        Assert.True(Vector3.Distance(hips.Position, start) > 0.01f); // on its way, no jump
        s.Host.StepSeconds(DragAndDrop.ReturnSeconds);
        Assert.Null(s.Drag.Returning);
        Assert.True(Animated(s, 1));
        // Exact equality, with no tolerance: the return has to end on the stored position, or
        // small errors would add up over repeated drags.
        Assert.Equal(start, hips.Position);
        Assert.True(s.Heroes[1].ActiveSelf);
        // A drop elsewhere does not use up one of the three merges.
        Assert.Equal(3, s.Choose.CountCanChoosePersons);
        Assert.Equal(new Vector3(-2, 1, 0), s.Heroes[1].Transform.Position);
    }

    [Fact]
    public void A_hero_caught_on_its_way_back_goes_home_to_its_pad_next_time()
    {
        var s = new SelectionFixture().Start();
        var hips = s.Hips(1);
        var start = hips.Position;
        s.DragPointer(s.HeroPoint(1), new Vector2(600, 1100));
        Assert.Same(hips, s.Drag.Returning);
        // Grabs the hips where they are in mid-return, so this second drag begins away from the
        // pad. Home must remain the pad and not the place where the hero was caught.
        s.Host.Input.Press(s.Screen(hips.Position)).DragTo(new Vector2(500, 1100), 3).Release();
        // Waits until the queued press, drag and release have been consumed, for at most 60
        // frames.
        s.Host.StepUntil(() => s.Host.Input.Pending == 0, 60);
        s.Host.StepSeconds(0.5);
        Assert.Equal(start, hips.Position);
        Assert.True(Animated(s, 1));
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
        // The merged hero is hidden, yet its hips must be back in place and its animator on, so
        // that it is whole if it is shown again.
        Assert.Equal(start, s.Hips(0).Position);
        Assert.True(Animated(s, 0));
    }

    [Fact]
    public void With_no_merges_left_the_dropped_hero_snaps_back_and_the_message_shows()
    {
        // With an allowance of 0 the first drop on the figure is already refused.
        var s = new SelectionFixture(countCanChoose: 0).Start();
        var start = s.Hips(1).Position;

        s.DropHero(1);
        // The small margin makes sure that the last frame of the return has run.
        s.Host.StepSeconds(DragAndDrop.ReturnSeconds + 0.05);

        Assert.True(s.Heroes[1].ActiveSelf);
        Assert.True(s.Choose.IsShowMaxMergeText);
        Assert.Equal(start, s.Hips(1).Position);
        Assert.True(Animated(s, 1));
    }

    [Fact]
    public void A_greyed_hero_cannot_be_picked()
    {
        var s = new SelectionFixture().Start();
        s.Host.Input.Press(s.HeroPoint(3));
        s.Host.Step();
        Assert.Null(s.Drag.DragObject);
        // Carries the gesture through to the player's figure, so the test also shows that an
        // unpicked hero cannot be merged by the release.
        s.Host.Input.DragTo(s.PlayerPoint, 3).Release();
        s.Host.Step(5);
        Assert.True(s.Heroes[3].ActiveSelf);
        Assert.Equal(3, s.Choose.CountCanChoosePersons);
    }
}

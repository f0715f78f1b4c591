/*
 * Tests the rules of the hero selection scene: which heroes start greyed, what a merge changes,
 * how the limit message behaves, and how the ring scene is loaded. SelectionFixture builds the
 * scene, and Start runs it with a given level and the two stored flags. The tests then call
 * SelectPersonForPlayer directly, without a drag, and move time forward with StepSeconds, since
 * fades, pulses and rebuilds advance only as frames run. The expected numbers therefore depend on
 * the sum of the steps taken so far in a test.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class ChoosePersonTests
{
    // Five heroes; "greyed" lists the heroes that start greyed, "effect" the hero marked as newly
    // opened (-1: none); then the two keys after the start.
    [Theory]
    [InlineData(0, 0, 0, "2,3,4", -1, 0, 0)]
    [InlineData(1, 0, 1, "3,4", 2, 0, 0)]
    [InlineData(0, 0, 1, "2,3,4", -1, 0, 1)]
    [InlineData(3, 0, 0, "", -1, 1, 0)]
    [InlineData(3, 0, 1, "", 4, 1, 0)]
    [InlineData(4, 0, 1, "", -1, 0, 1)]
    [InlineData(1, 1, 1, "", -1, 1, 1)]
    [InlineData(-1, 0, 1, "2,3,4", -1, 0, 1)]   // a damaged store: played as the first level
    public void The_start_greys_the_heroes_not_yet_open_and_marks_the_newly_opened_one(
        int level, int openAll, int showOpened, string greyed, int effect, int openAllAfter, int showOpenedAfter)
    {
        // In the rows, level 0 opens heroes 0 and 1 and level 1 adds hero 2; at level 3 and above,
        // or with the open-all flag set, none is grey. The effect marks hero level + 1: hero 2 at
        // level 1, hero 4 at level 3.
        var s = new SelectionFixture();
        // Time scale and arm count are put out of place on purpose, so that the checks for 1 and 2
        // further down prove that the start resets them.
        Time.TimeScale = 0.3f;
        s.Description.CountArms = 4;
        s.Start(level, openAll, showOpened);

        // Removing empty entries turns "" into an empty set; otherwise int.Parse would throw on
        // the rows without grey heroes.
        var expected = greyed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        for (int i = 0; i < s.Heroes.Count; i++)
        {
            var renderer = s.Hips(i).SceneObject.GetComponent<MeshRenderer>()!;
            var aura = s.Heroes[i].Transform.Find("Aura")!.SceneObject.GetComponent<ParticleSystem>()!;
            bool grey = expected.Contains(i);
            Assert.Equal(grey, s.IsGreyed(i));
            Assert.Equal(grey, renderer.SharedMaterials.All(m => m == s.Grey));
            // Grey has to fill both material slots; swapping in a shorter list would pass the
            // check above but lose a slot.
            Assert.Equal(2, renderer.MaterialCount);
            Assert.Equal(grey ? s.Grey.Color : Color.White, aura.StartColor);
        }

        // The effect is a root object of the scene and not a child of the hero, so it is looked up
        // by the start of its name.
        var effects = s.Host.Engine.SceneManager.ActiveScene.Roots.Where(r => r.Name.StartsWith("OpenedVfx")).ToList();
        if (effect < 0) Assert.Empty(effects);
        else
        {
            var only = Assert.Single(effects);
            Assert.Equal(s.Heroes[effect].Transform.Position + new Vector3(0, 1.2f, 0), only.Transform.Position);
            Assert.Equal(Quaternion.Identity, only.Transform.Rotation);
        }
        Assert.Equal(openAllAfter, s.Store.GetInt(Helper.OPEN_ALL_HEROES_PARAMETER));
        // The show-opened flag is used up only when an effect was shown: at level 1 it drops from
        // 1 to 0, while at level 0, with nothing newly opened, it stays 1.
        Assert.Equal(showOpenedAfter, s.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, s.Description.CountArms);
        Assert.Equal(-1, s.Description.SpineMaterialIndex);
        Assert.Equal(0f, s.RingButton.Alpha);
        // Hidden means both transparent and not interactable; alpha alone would leave an invisible
        // button that can be tapped.
        Assert.False(s.RingButton.Interactable);
        Assert.Equal(0f, s.Fade.Alpha);
        Assert.False(s.Fade.BlocksPointer);
        Assert.False(s.Fade.Interactable);
        Assert.Equal(0f, s.MaxMerge.Alpha);
    }

    [Fact]
    public void Each_accepted_hero_raises_the_event_first_then_merges_leaves_and_reveals_the_pulsing_ring_button_once()
    {
        var s = new SelectionFixture().Start();
        var seen = new List<string>();
        // Records, at the moment of the event, how many heroes are already gone and the pelvis
        // material. "0:-1" means that nothing has changed yet, so listeners run before the merge
        // is applied.
        s.Choose.OnMerged += () => seen.Add($"{s.Heroes.Count(h => !h.ActiveSelf)}:{s.Description.PelvisMaterialIndex}");

        s.Choose.SelectPersonForPlayer(s.Heroes[0]);
        Assert.Equal(["0:-1"], seen);
        Assert.False(s.Heroes[0].ActiveSelf);
        Assert.Equal(0, s.Heroes[0].Layer);
        Assert.Equal(1, s.Description.PelvisMaterialIndex);
        Assert.Equal(2, s.Choose.CountCanChoosePersons);
        Assert.Equal(1, s.VfxParent.ChildCount);
        Assert.True(s.Choose.IsShowTranslateButton);
        Assert.True(s.RingButton.Interactable);
        // The button can be pressed at once although its fade-in has not begun; the steps below
        // follow it to full alpha, up to scale 1.2 and back to 1.
        Assert.Equal(0f, s.RingButton.Alpha);

        s.Host.StepSeconds(0.5);
        Assert.Equal(1f, s.RingButton.Alpha, 3);
        s.Host.StepSeconds(0.5);
        Assert.Equal(1.2f, s.RingButton.Transform.LocalScale.X, 2);
        s.Host.StepSeconds(0.5);
        Assert.Equal(1f, s.RingButton.Transform.LocalScale.X, 2);

        // Switched off by hand: if the second merge revealed the button again, it would turn
        // interactable once more.
        s.RingButton.Interactable = false;
        s.Choose.SelectPersonForPlayer(s.Heroes[1]);
        Assert.False(s.RingButton.Interactable);
        // The second event sees the first merge complete: one hero gone and pelvis material 1.
        Assert.Equal(["0:-1", "1:1"], seen);
        Assert.Equal(2, s.VfxParent.ChildCount);
    }

    [Fact]
    public void After_the_allowed_merges_a_hero_is_refused_with_a_message_that_pulses_three_times_and_fades()
    {
        var s = new SelectionFixture().Start(level: 2);
        int merged = 0;
        s.Choose.OnMerged += () => merged++;
        for (int i = 0; i < 3; i++) s.Choose.SelectPersonForPlayer(s.Heroes[i]);
        // An unusual starting scale shows that the pulse multiplies the current one: 2 × 1.2 =
        // 2.4.
        s.MaxMerge.Transform.LocalScale = new Vector3(2);

        s.Choose.SelectPersonForPlayer(s.Heroes[3]);
        Assert.Equal(3, merged);
        Assert.True(s.Heroes[3].ActiveSelf);
        // A refused hero keeps layer 8, whereas a merged one is moved to layer 0.
        Assert.Equal(8, s.Heroes[3].Layer);
        Assert.Equal(1, s.Description.SpineMaterialIndex);
        Assert.True(s.Choose.IsShowMaxMergeText);
        Assert.Equal(0, s.Choose.CountCanChoosePersons);

        s.Host.StepSeconds(0.5);
        Assert.Equal(1f, s.MaxMerge.Alpha, 3);
        s.Host.StepSeconds(1.0);
        Assert.Equal(2.4f, s.MaxMerge.Transform.LocalScale.X, 2);
        // Another refusal while the message is up must not restart it; the timings below still
        // count from the first refusal.
        s.Choose.SelectPersonForPlayer(s.Heroes[4]);
        Assert.True(s.Heroes[4].ActiveSelf);
        s.Host.StepSeconds(2.1);
        // Grow, shrink, grow: the message ends large and fades out from there.
        Assert.Equal(2.4f, s.MaxMerge.Transform.LocalScale.X, 2);
        Assert.False(s.Choose.IsShowMaxMergeText);
        s.Host.StepSeconds(0.5);
        Assert.Equal(0f, s.MaxMerge.Alpha, 3);
        Assert.Equal(3, merged);

        s.Choose.SelectPersonForPlayer(s.Heroes[4]);
        Assert.True(s.Choose.IsShowMaxMergeText);
        s.Host.StepSeconds(1.5);
        // The scale was left at 2.4 and is not reset, so the next message grows from there: 2.4 ×
        // 1.2 = 2.88.
        Assert.Equal(2.88f, s.MaxMerge.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void The_display_figure_is_rebuilt_a_tenth_of_a_second_after_each_merge_from_the_description_as_it_is_then()
    {
        var s = new SelectionFixture().Start(level: 1);
        // Keeps the first figure, because OnShow gives a different object after each rebuild.
        var initial = s.OnShow;
        var ownController = s.Figure.Template.SceneObject.GetComponent<Animator>()!.Controller;

        s.Choose.SelectPersonForPlayer(s.Heroes[0]);
        s.Host.StepSeconds(0.05);
        // Only 0.05 seconds have passed, so the old figure must still be standing; the next frames
        // take the time past a tenth.
        Assert.Same(initial, s.OnShow);
        s.Host.Step(4);
        Assert.True(initial.IsDestroyed);
        Assert.Equal(1, s.Stand.ChildCount);
        var first = s.OnShow.GetComponent<EntitySkeletonInfo>()!;
        Assert.Equal("display", first.Name);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(s.Figure.Template.Transform.LocalRotation, first.Transform.LocalRotation);
        // The rebuilt figure has to play the template's own animator controller and not one
        // brought along by a hero.
        Assert.Same(ownController, first.SceneObject.GetComponent<Animator>()!.Controller);
        Assert.Equal("body1", first.MeshRendererPelvis!.Material!.Name);
        Assert.Equal("", FigureFixture.Items(first.WeaponParents[0]));

        // Two drops close together: two rebuilds, each from the description of its own moment.
        s.Choose.SelectPersonForPlayer(s.Heroes[1]);
        s.Host.Step(2);
        s.Choose.SelectPersonForPlayer(s.Heroes[2]);
        s.Host.StepSeconds(0.15);
        // Both rebuilds have run by now, and each has removed the figure before it, so just one is
        // left.
        Assert.Equal(1, s.Stand.ChildCount);
        var last = s.OnShow.GetComponent<EntitySkeletonInfo>()!;
        // The sword and the differing leg materials come from the description after both merges; a
        // rebuild using a copy from the first drop would lack the later parts.
        Assert.Equal("sword", FigureFixture.Items(last.WeaponParents[0]));
        Assert.Equal("body4", last.MeshRendererLeftLegs[0].Material!.Name);
        Assert.Equal("body2", last.MeshRendererRightLegs[0].Material!.Name);
        Assert.Same(ownController, last.SceneObject.GetComponent<Animator>()!.Controller);
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(2, 2, 3, 2)]
    [InlineData(5, 1, 1, 1)]
    public void The_ring_button_fades_out_and_loads_the_current_levels_ring(int level, int tutorialBefore, int expectedScene, int tutorialAfter)
    {
        // The scene starts with the level capped at 2, and the real index is set afterwards, so
        // the row with 5 tests only what ToRingScene does with a level past the last ring.
        var s = new SelectionFixture().Start(level: Math.Min(level, 2));
        Helper.LevelIndex = level;
        if (tutorialBefore != 0) s.Store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, tutorialBefore);
        // A merge makes the ring button interactable first, which gives the later check that it is
        // switched off something to detect.
        s.Choose.SelectPersonForPlayer(s.Heroes[0]);
        s.Host.Step();

        s.Choose.ToRingScene();
        // The tutorial value goes from unset to 1, while an existing 1 or 2 is left as it is.
        Assert.Equal(tutorialAfter, s.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
        Assert.False(s.RingButton.Interactable);
        s.Host.StepSeconds(0.9);
        // After 0.9 seconds the fade is nearly complete but nothing has loaded; the scene follows
        // only once the screen is covered.
        Assert.Empty(s.LoadedScenes);
        Assert.True(s.Fade.Alpha > 0.8f);
        s.Host.StepSeconds(0.2);
        Assert.Equal(["ring" + expectedScene], s.LoadedScenes);
        // The ring number is the level plus one, so level 2 loads ring3. A level of 3 or more
        // wraps to 0, so 5 loads ring1 and the stored index is reset as well.
        Assert.Equal(level >= 3 ? 0 : level, Helper.LevelIndex);
    }
}

/*
 * Runs the two level hints, the text (TutorialText) and the pointing hand (TutorialFinger), inside
 * a SelectionFixture and checks when they appear, move and vanish. A test builds the fixture, adds
 * the hints, calls Start and then steps the host, since time and queued input move on with those
 * steps. Objects are created without naming an engine, so the fixture has to exist before its
 * hints do. Hand wires a finger to the fixture's heroes and reports where it stands and which hero
 * colliders are enabled. Step and Level build the entries that the finger plays.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class TutorialTests
{
    private static TutorialText AddText(SelectionFixture s)
    {
        var o = new SceneObject("DragHint");
        // A scale other than 1 shows that the pulse multiplies the object's own scale: the peak
        // checked below is 2.4, which is 2 × 1.2.
        o.Transform.LocalScale = new Vector3(2);
        return o.AddComponent<TutorialText>();
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(0, 1, true)]
    public void Hint_texts_show_on_the_first_two_levels_unless_a_new_hero_is_presented(int level, int opened, bool removed)
    {
        var s = new SelectionFixture();
        var text = AddText(s);
        s.Start(level, showOpened: opened);
        s.Host.Step();
        Assert.Equal(removed, text.IsDestroyed);
    }

    [Fact]
    public void A_hint_text_pulses_and_goes_at_the_first_press_after_its_first_fifth_of_a_second()
    {
        var s = new SelectionFixture();
        var text = AddText(s);
        s.Start();
        // The tap lands in the opening moments, when presses are ignored, so the text has to
        // survive it.
        s.Host.Step(3);
        s.Host.Input.Tap(new Vector2(10, 10));
        s.Host.Step(3);
        Assert.False(text.IsDestroyed);

        // With the six steps above this makes 59, where the scale peaks at 2.4; one more second
        // brings it back to 2. The text being alive that late also shows that the early tap was
        // dropped and not merely delayed.
        s.Host.Step(53);
        Assert.Equal(2.4f, text.Transform.LocalScale.X, 2);
        s.Host.StepSeconds(1.0);
        Assert.Equal(2f, text.Transform.LocalScale.X, 2);
        Assert.False(text.IsDestroyed);

        s.Host.Input.Tap(new Vector2(10, 10));
        s.Host.Step(2);
        Assert.True(text.IsDestroyed);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("pad A")]
    public void A_hint_text_goes_at_the_first_submit_of_the_keys_or_a_gamepad(string press)
    {
        var s = new SelectionFixture();
        var text = AddText(s);
        s.Start();
        // Half a second gets past the opening period in which a press would be ignored.
        s.Host.StepSeconds(0.5);
        Assert.False(text.IsDestroyed);

        // The last arm takes whatever is not "enter" or "space", so a misspelled case would
        // silently test the gamepad. The pair true, false queues a press followed by its release.
        _ = press switch
        {
            "enter" => s.Host.Input.KeyEdges(Key.Enter, true, false),
            "space" => s.Host.Input.KeyEdges(Key.Space, true, false),
            _ => s.Host.Input.GamepadEdges(GamepadButton.FaceDown, true, false),
        };
        s.Host.Step(2);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void Keys_that_only_move_the_choice_leave_the_hint_text_up()
    {
        var s = new SelectionFixture();
        var text = AddText(s);
        s.Start();
        // Without this wait the text would survive the keys simply because it was too young to
        // react to them.
        s.Host.StepSeconds(0.5);
        s.Host.Input.KeyEdges(Key.Right, true, false);
        s.Host.Step(2);
        s.Host.Input.KeyEdges(Key.Down, true, false);
        s.Host.Step(2);
        Assert.False(text.IsDestroyed);
    }

    /// <summary>
    /// A finger wired to a fixture, with the readings the tests compare. Build it before Start,
    /// because the finger needs its entries and the chooser by then.
    /// </summary>
    private sealed class Hand
    {
        public readonly SelectionFixture S;
        public readonly TutorialFinger Finger;
        public readonly BoxCollider[] Picks;

        public Hand(SelectionFixture s, params MovePositions[] levels)
        {
            S = s;
            var o = new SceneObject("Hand");
            // The sweep that begins at the hand's own place expects exactly this position, so
            // change both together.
            o.Transform.Position = new Vector3(100, 200, 0);
            // The fields are set by name, so the compiler will not notice if one of them is
            // renamed.
            Finger = o.AddComponent<TutorialFinger>().Set("_movePositions", levels).Set("_choosePerson", s.Choose);
            // Kept in hero order, so an index in Enabled is also an index into Heroes.
            Picks = s.Heroes.Select(h => h.GetComponent<BoxCollider>()!).ToArray();
        }

        public Vector3 Position => Finger.Transform.Position;

        /// <summary>
        /// Projects the point one unit above the object and drops the depth, which makes it
        /// comparable with the hand's position in screen pixels.
        /// </summary>
        public Vector3 ScreenAbove(Transform t)
        {
            var p = S.Camera.WorldToScreenPoint(t.Position + Vector3.UnitY);
            return new Vector3(p.X, p.Y, 0);
        }

        /// <summary>
        /// Reads the collider's own flag, not whether the hero is active, so a hero who has merged
        /// and left the scene can still be listed. "1,2,3,4" means that just hero 0 is switched
        /// off.
        /// </summary>
        public string Enabled => string.Join(",", Picks.Select((c, i) => c.Enabled ? i.ToString() : null).Where(x => x != null));
    }

    /// <summary>
    /// One sweep from a hero to the player; with useCurrent it starts where the hand stands
    /// instead.
    /// </summary>
    private static TutorialPoint Step(SelectionFixture s, int hero, bool useCurrent = false) =>
        new(useCurrent, s.Heroes[hero].Transform, s.PlayerTarget.Transform);

    /// <summary>
    /// Steps and colliders are paired by index but passed separately, so a test can make one list
    /// longer than the other.
    /// </summary>
    private static MovePositions Level(SelectionFixture s, int[] heroes, int[] colliders) =>
        new(heroes.Select(h => Step(s, h)).ToArray(), colliders.Select(c => (Collider)s.Heroes[c].GetComponent<BoxCollider>()!).ToArray());

    [Theory]
    [InlineData(0, 2, 0, false)]
    [InlineData(2, 3, 0, false)]
    [InlineData(2, 2, 0, true)]
    [InlineData(0, 2, 1, true)]
    [InlineData(-1, 2, 0, true)]    // only a damaged store holds a negative index
    public void The_hand_shows_while_its_list_has_an_entry_for_the_level_unless_a_new_hero_is_presented(int level, int entries, int opened, bool removed)
    {
        var s = new SelectionFixture();
        var levels = Enumerable.Range(0, entries).Select(_ => Level(s, [0], [0])).ToArray();
        var hand = new Hand(s, levels);
        s.Start(level, openAll: 1, showOpened: opened);
        s.Host.Step();
        Assert.Equal(removed, hand.Finger.IsDestroyed);

        // A press at this point in time would dismiss a hint text; the hand has to ignore it and
        // stay as it was.
        s.Host.StepSeconds(0.5);
        s.Host.Input.Tap(new Vector2(10, 10));
        s.Host.Step(2);
        Assert.Equal(removed, hand.Finger.IsDestroyed);
    }

    [Fact]
    public void The_hand_sweeps_from_each_hinted_hero_to_the_player_with_only_that_hero_pickable_one_step_per_merge()
    {
        var s = new SelectionFixture();
        var hand = new Hand(s, Level(s, [1, 0], [1, 0]));
        s.Start(openAll: 1);
        var start = hand.ScreenAbove(s.Heroes[1].Transform);
        var end = hand.ScreenAbove(s.PlayerTarget.Transform);
        Assert.Equal(start, hand.Position);
        // Just the colliders listed in the entry are switched: 0 is off because its step comes
        // later, while 2 to 4 are not listed and stay on.
        Assert.Equal("1,2,3,4", hand.Enabled);

        // One sweep lasts a second at even speed: halfway at 0.5 s, 2% short of the end at 0.98 s,
        // and at 1.03 s 3% into the next sweep from the start.
        s.Host.StepSeconds(0.5);
        float t = Vector3.Distance(start, hand.Position) / Vector3.Distance(start, end);
        Assert.InRange(t, 0.45f, 0.55f);
        s.Host.StepSeconds(0.48);
        Assert.True(Vector3.Distance(end, hand.Position) < Vector3.Distance(start, end) / 30f);
        s.Host.StepSeconds(0.05);
        Assert.True(Vector3.Distance(start, hand.Position) < Vector3.Distance(start, end) / 20f);
        Assert.Equal("1,2,3,4", hand.Enabled);

        // Hero 0 is not hinted yet: its collider is off, so the press picks nothing.
        s.DropHero(0);
        Assert.True(s.Heroes[0].ActiveSelf);

        s.Host.StepSeconds(0.3);
        s.Host.Input.Press(s.HeroPoint(1)).DragTo(s.PlayerPoint, 4).Release();
        // Stops as soon as the queued drag is used up, so the checks see the merge counted while
        // the hand has not yet moved on to hero 0.
        s.Host.StepUntil(() => s.Host.Input.Pending == 0);
        Assert.False(s.Heroes[1].ActiveSelf);
        Assert.Equal(1, hand.Finger.CountMergePerson);
        Assert.Equal(start, hand.Position);

        s.Host.Step();
        Assert.Equal(hand.ScreenAbove(s.Heroes[0].Transform), hand.Position);
        Assert.Equal("0,2,3,4", hand.Enabled);

        s.DropHero(0);
        Assert.False(s.Heroes[0].ActiveSelf);
        s.Host.Step(2);
        Assert.True(hand.Finger.IsDestroyed);
        // With the steps over every open hero can be picked again.
        Assert.Equal("0,1,2,3,4", hand.Enabled);
    }

    [Fact]
    public void An_entry_without_points_turns_its_colliders_off_and_removes_the_hand_at_once()
    {
        var s = new SelectionFixture();
        var hand = new Hand(s, Level(s, [], [0, 1]));
        s.Start(openAll: 1);
        s.Host.StepSeconds(0.5);
        Assert.True(hand.Finger.IsDestroyed);
        // This looks after the removal, so it sees colliders 0 and 1 handed back, not the moment
        // they were off.
        Assert.Equal("0,1,2,3,4", hand.Enabled);
    }

    [Fact]
    public void Steps_without_a_collider_switch_nothing_and_colliders_past_the_last_step_are_never_enabled()
    {
        var s = new SelectionFixture();
        // Two steps share one collider here. The second entry would switch heroes 1 and 2 off, so
        // finding all five on after the start also proves that the first entry was picked.
        var hand = new Hand(s, new MovePositions([Step(s, 0), Step(s, 1)], [s.Heroes[0].GetComponent<BoxCollider>()!]),
            Level(s, [0], [0, 1, 2]));
        s.Start(openAll: 1);
        Assert.Equal("0,1,2,3,4", hand.Enabled);
        s.DropHero(0);
        s.Host.Step();
        Assert.Equal("1,2,3,4", hand.Enabled);
        s.DropHero(1);
        s.Host.Step(2);
        Assert.True(hand.Finger.IsDestroyed);

        var t = new SelectionFixture();
        // The reverse case: colliders 1 and 2 have no step of their own, and are on again once the
        // hand has gone.
        var second = new Hand(t, Level(t, [0], [0, 1, 2]));
        t.Start(openAll: 1);
        t.DropHero(0);
        t.Host.Step(2);
        Assert.True(second.Finger.IsDestroyed);
        Assert.Equal("0,1,2,3,4", second.Enabled);
    }

    [Fact]
    public void Merging_another_hero_than_the_hinted_one_leaves_the_newly_opened_hero_pickable_and_locked_ones_locked()
    {
        // Level index 1: heroes 0 to 2 are open, 2 is the one the last win opened and the hand's only step.
        var s = new SelectionFixture();
        var hand = new Hand(s, Level(s, [0], [0]), Level(s, [2], [2, 3]));
        // Without openAll the locks count: 3 is both locked and listed in the entry, while 4 is
        // off through its lock alone. Removing the hand must not switch either of them on.
        s.Start(level: 1);
        Assert.Equal("0,1,2", hand.Enabled);

        s.DropHero(0); // not the hinted hero: the single step is used up
        s.Host.Step(2);
        Assert.True(hand.Finger.IsDestroyed);
        Assert.Equal("0,1,2", hand.Enabled); // 0 has left the scene; 3 stays locked
        s.DropHero(2);
        Assert.False(s.Heroes[2].ActiveSelf);
    }

    [Fact]
    public void Hints_removed_at_start_are_never_drawn_and_go_whichever_starts_first()
    {
        foreach (bool hintFirst in new[] { true, false })
        {
            var s = new SelectionFixture();
            // The hint made after the controller starts after it: it must still see the new hero.
            TutorialText? text = hintFirst ? AddText(s) : null;
            s.Store.SetInt(Helper.LEVEL_PARAMETER, 1);
            s.Store.SetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 1);
            // AddText names no engine, so this fixture's engine has to be the current one before
            // the object is made.
            if (!hintFirst) { s.Host.Engine.MakeCurrent(); text = AddText(s); }
            var hand = new Hand(s, Level(s, [0], [0]), Level(s, [2], [2]));
            s.Start(level: 1, showOpened: 1);
            // Checked before the first step: the objects are already inactive, although their
            // destruction is not checked until a step has run.
            Assert.False(text!.SceneObject.ActiveSelf, $"hint first: {hintFirst}");
            Assert.False(hand.Finger.SceneObject.ActiveSelf);
            s.Host.Step();
            Assert.True(text.IsDestroyed && hand.Finger.IsDestroyed);
            // The flag is used up by now, so a late hint that relied on the stored value alone
            // could miss the new hero.
            Assert.Equal(0, s.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        }
    }

    [Fact]
    public void The_hand_keeps_no_finished_sweeps_and_steps_aside_while_a_hero_is_held()
    {
        var s = new SelectionFixture();
        var hand = new Hand(s, Level(s, [1, 0], [1, 0]));
        var image = hand.Finger.SceneObject.AddComponent<Image>();
        s.Start(openAll: 1);
        // About sixty sweeps of one second each; a count that stays at one or two shows that
        // finished routines are dropped.
        s.Host.StepSeconds(60);
        Assert.InRange(hand.Finger.RoutineCount, 1, 2);

        // The press is left unreleased so that the hero stays held. Hero 1 is the hinted one, so
        // its collider is on and the press can pick it.
        s.Host.Input.Press(s.HeroPoint(1));
        s.Host.Step(2);
        Assert.NotNull(s.Drag.DragObject);
        Assert.False(image.Enabled);
        s.Host.Input.Release();
        s.Host.Step(2);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_step_that_starts_where_the_hand_stands_takes_the_hands_place_when_the_step_begins()
    {
        var s = new SelectionFixture();
        // The collider list is empty, so no hero is switched off and hero 2 can be chosen below.
        var hand = new Hand(s, new MovePositions([Step(s, 0, useCurrent: true), Step(s, 1, useCurrent: true)], []));
        s.Start(openAll: 1);
        var placed = new Vector3(100, 200, 0);
        var end = hand.ScreenAbove(s.PlayerTarget.Transform);
        Assert.Equal(placed, hand.Position);
        s.Host.StepSeconds(0.5);
        var midway = hand.Position;
        Assert.InRange(Vector3.Distance(placed, midway) / Vector3.Distance(placed, end), 0.45f, 0.55f);

        // Merged mid-sweep: the finished step stands still for a frame, and the next step starts from there.
        s.Choose.SelectPersonForPlayer(s.Heroes[2]);
        Assert.Equal(midway, hand.Position);
        s.Host.Step(2);
        // Starting again from the first place would put the hand behind midway and turn the dot
        // product negative. Two steps cover a small part of a one-second sweep, hence the 5%
        // limit.
        var direction = Vector3.Normalize(end - midway);
        Assert.True(Vector3.Dot(Vector3.Normalize(hand.Position - midway), direction) > 0.999f);
        Assert.True(Vector3.Distance(midway, hand.Position) < 0.05f * Vector3.Distance(midway, end));
    }
}

/*
 * Runs an animator against a small bone hierarchy on a headless host and checks the bone poses,
 * state changes, clip events and log entries that come out. Most tests build a Figure, add states
 * and behaviours to it, then step the host by a fixed frame time and read the result. Clip events
 * land in EventLog behaviours on the figure's root, so one list shows what fired, in which order
 * and with which argument. States go into the controller before the first step, and in these tests
 * the figure starts in the state added first. Each test makes its own host, so no scene objects
 * pass from one test to the next.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Animation;

/// <summary>Remembers the clip events it receives, in order.</summary>
public class EventLog : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The handlers differ in access on purpose of coverage: private, protected, public and virtual
    /// ones must all be found by name. LateEventLog is expected to receive Hit too, although Hit is
    /// private to this base class.
    /// </summary>
    private void Ping() => Calls.Add("Ping");
    /// <summary>
    /// The invariant culture keeps the text stable: 2.5 would read "2,5" on a machine that uses a
    /// decimal comma.
    /// </summary>
    private void Hit(float amount) => Calls.Add("Hit " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Count(int n) => Calls.Add($"Count {n}");
    protected void Say(string text) => Calls.Add($"Say {text}");
    /// <summary>
    /// This pair shares a name, so the recorded text tells which overload ran: an event without an
    /// argument gives "Both()", one with 4 gives "Both 4".
    /// </summary>
    public void Both() => Calls.Add("Both()");
    public void Both(int n) => Calls.Add($"Both {n}");
    public virtual void EndAnimation() => Calls.Add("End");
    public void Tick() => Calls.Add("Tick");
    /// <summary>
    /// Throws without recording anything, so it shows up only in the log and never in Calls.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>On a clip event, takes the figure's hand off it (the hierarchy changes within the frame) and looks where its blade is.</summary>
public sealed class HandMover : Behaviour
{
    public Vector3 BladeSeen;

    /// <summary>
    /// Works once per figure: after the hand is detached the path no longer resolves from the root,
    /// and a later call returns at the null check.
    /// </summary>
    public void MoveHand()
    {
        var hand = Transform.Find("Hips/ArmL/Hand");
        if (hand == null) return;
        hand.SetParent(null);
        // Reads a world position in the middle of the frame, after the detach. The pose still to
        // be written this frame must move the blade regardless of this read.
        BladeSeen = hand.GetChild(0).Position;
    }
}

public sealed class LateEventLog : EventLog
{
    /// <summary>
    /// Records a different word from the base method, which proves that the event reached the
    /// override.
    /// </summary>
    public override void EndAnimation() => Calls.Add("LateEnd");
}

public class AnimatorTests
{
    private const float Dt = 1f / 64f; // exact in binary, so frame counts land on clip times

    /// <summary>A figure: Root / Hips / (Spine, ArmL).</summary>
    private sealed class Figure
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Root;
        public readonly Transform Hips, Arm;
        public readonly Animator Animator;
        public readonly AnimatorController Controller = new("fighter");

        /// <summary>
        /// Field initializers run before this body, so the host already exists when these scene
        /// objects are made without naming an engine.
        /// </summary>
        public Figure()
        {
            Root = new SceneObject("Root");
            Hips = new SceneObject("Hips", Root.Transform).Transform;
            new SceneObject("Spine", Hips);
            Arm = new SceneObject("ArmL", Hips).Transform;
            Animator = Root.AddComponent<Animator>();
            // The controller is still empty here. Tests add states, parameters and transitions to
            // this same instance afterwards, before their first step.
            Animator.Controller = Controller;
        }

        public void Step(int frames) => Host.Step(frames, Dt);

        /// <summary>
        /// An unsigned angle in degrees away from the rest pose: an arm held at -90 reads 90, so
        /// tests with opposite angles also check the state's name.
        /// </summary>
        public float ArmAngle => MathUtil.AngleBetween(Arm.LocalRotation, Quaternion.Identity);
    }

    /// <summary>A clip that holds ArmL at one angle about Z.</summary>
    private static AnimationClip Hold(string name, float length, float degrees, string bone = "Hips/ArmL") =>
        new AnimationClipBuilder(name, length).Looping()
            .Rotation(bone, 0, new Vector3(0, 0, degrees))
            .Rotation(bone, length, new Vector3(0, 0, degrees))
            .Build();

    [Theory]
    [InlineData(2f, 0.25f, 32)]  // a quarter of 2 s = 0.5 s = 32 frames
    [InlineData(1f, 0.1f, 7)]    // 0.1 s rounds up to 7 frames
    [InlineData(4f, 0.05f, 13)]  // 0.2 s
    public void Cross_fade_lasts_its_fraction_of_the_current_states_length(float idleLength, float normalized, int frames)
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", idleLength, 0));
        f.Controller.AddState("Attack_1", Hold("attack", 1f, 90));
        // Idle is already a few frames in when the fade starts; the fade must still be measured
        // from the state's whole length, not from what is left of it.
        f.Step(3);
        Assert.Equal(0, f.ArmAngle, 2);

        f.Animator.CrossFade(Animator.StringToHash("Attack_1"), normalized);
        // Integer division: 7 frames give 3 here and 13 give 6, so the check falls just before the
        // middle of those fades.
        f.Step(frames / 2);
        Assert.True(f.Animator.IsInTransition);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.True(f.Animator.GetNextStateInfo().IsName("Attack_1"));
        // The blend weight is elapsed time over fade time. For 32 frames that is 16/64 s over 0.5
        // s, or 45 degrees; for 7 frames it is 3/64 s over 0.1 s, or about 42.19 degrees.
        float expectedMid = 90f * (frames / 2) * Dt / (normalized * idleLength);
        Assert.Equal(expectedMid, f.ArmAngle, 1);

        // Stops one frame short of the end. With 7 frames, 6 have passed, 0.094 s of a 0.1 s fade,
        // so it must still be running; the next frame reaches 0.109 s and finishes it.
        f.Step(frames - frames / 2 - 1);
        Assert.True(f.Animator.IsInTransition);
        f.Step(1);
        Assert.False(f.Animator.IsInTransition);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Attack_1"));
        Assert.Equal(90, f.ArmAngle, 2);
    }

    /// <summary>
    /// Interrupts a half-finished fade with a second one. All three clips last 1 s, so a normalized
    /// 0.5 means 32 frames whichever state counts as the current one.
    /// </summary>
    [Fact]
    public void Cross_fade_over_a_running_one_blends_on_from_the_pose_shown()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 0));
        f.Controller.AddState("A", Hold("a", 1f, 90));
        f.Controller.AddState("B", Hold("b", 1f, -90));
        f.Step(1);
        f.Animator.CrossFade("A", 0.5f); // 0.5 s
        f.Step(16);                      // half way: 45 degrees
        Assert.Equal(45f, f.ArmAngle, 1);

        f.Animator.CrossFade("B", 0.5f); // from the frozen 45 toward -90
        f.Step(1);
        Assert.True(f.Animator.IsInTransition);
        // One frame is 1/32 of the way from 45 to -90, a move of about 4.2 degrees, so the arm
        // should stand near 40.8. Idle would show 0 and A would show 90.
        Assert.InRange(f.ArmAngle, 38f, 45f); // no jump back to idle or on to A
        f.Step(32);
        Assert.False(f.Animator.IsInTransition);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("B"));
        // A and B both read 90 here because the angle has no sign; the state name checked above is
        // what tells them apart.
        Assert.Equal(90, f.ArmAngle, 2);
    }

    [Theory]
    [InlineData(1f / 64f, 198)] // 3.09 s in small frames
    [InlineData(0.1f, 31)]
    [InlineData(0.31f, 10)]     // frames longer than a quarter pass
    [InlineData(1.55f, 2)]      // frames spanning more than one pass
    [InlineData(3.1f, 1)]
    public void Looping_clip_fires_each_event_once_per_pass_whatever_the_frame_length(float dt, int frames)
    {
        var f = new Figure();
        // The longest row passes 3.1 s in a single frame, so the cap on frame time has to be above
        // that for the whole span to reach the animator.
        f.Host.Engine.Time.MaxDeltaTime = 10f;
        var clip = new AnimationClipBuilder("walk", 1f).Looping()
            .Rotation("Hips/ArmL", 0, Vector3.Zero)
            .Event(0f, "Ping").Event(0.25f, "Count", 1).Event(0.75f, "Count", 3)
            .Build();
        f.Controller.AddState("Walk", clip);
        var log = f.Root.AddComponent<EventLog>();

        // The rows add up to 3.09 or 3.1 s: past the start of the fourth pass, but short of its
        // 0.25 s event. That is why Ping is expected four times and each Count three times.
        f.Host.Step(frames, dt);

        Assert.Equal(4, log.Calls.Count(c => c == "Ping")); // passes begun at 0, 1, 2 and 3 s
        Assert.Equal(3, log.Calls.Count(c => c == "Count 1"));
        Assert.Equal(3, log.Calls.Count(c => c == "Count 3"));
        Assert.Equal(3, (int)f.Animator.GetCurrentStateInfo().NormalizedTime);
    }

    /// <summary>
    /// The attack clip is not looping and no transition leads out of it, so the way back to Idle
    /// comes from the clip's end alone. The last event sits exactly on that end, where it could be
    /// lost or sent twice.
    /// </summary>
    [Fact]
    public void One_shot_fires_its_events_once_including_the_end_then_returns_to_the_default_state()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 0));
        var attack = new AnimationClipBuilder("attack", 0.5f)
            .Rotation("Hips/ArmL", 0, new Vector3(0, 0, 90))
            .Event(0f, "Tick").Event(0.25f, "Hit", 2.5f).Event(0.5f, "EndAnimation")
            .Build();
        // The exit fade is a fraction of this clip's own length: 0.25 of 0.5 s is 0.125 s.
        f.Controller.AddState("Attack_1", attack).ExitDuration = 0.25f; // out over 0.125 s
        var log = f.Root.AddComponent<EventLog>();

        f.Animator.CrossFade("Attack_1", 0.05f);
        f.Step(64); // 1 s: fade in, play, end, fade out
        Assert.Equal(new[] { "Tick", "Hit 2.5", "End" }, log.Calls);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.False(f.Animator.IsInTransition);
        Assert.Equal(0, f.ArmAngle, 2);

        // Cross-fading into the attack again plays it again, events and all.
        f.Animator.CrossFade("Attack_1", 0.05f);
        f.Step(64);
        // The log is not cleared between the two runs, so three events from each make six.
        Assert.Equal(6, log.Calls.Count);
    }

    [Fact]
    public void Events_of_the_state_fading_out_still_fire_once_during_the_cross_fade()
    {
        var f = new Figure();
        var idle = new AnimationClipBuilder("idle", 1f).Looping().Rotation("Hips/ArmL", 0, Vector3.Zero).Event(0.5f, "Tick").Build();
        f.Controller.AddState("Idle", idle);
        f.Controller.AddState("Walk", Hold("walk", 1f, 45));
        var log = f.Root.AddComponent<EventLog>();
        f.Step(24);                       // 0.375 s
        f.Animator.CrossFade("Walk", 0.5f); // idle keeps playing through its 0.5 s mark while fading out
        // The mark is 8 frames away and the fade lasts 32, so idle crosses it while fading. The
        // remaining frames give a second, unwanted Tick the chance to show.
        f.Step(64);
        Assert.Equal(new[] { "Tick" }, log.Calls);
    }

    /// <summary>Notes each Tick with whether it came from the state fading out.</summary>
    private sealed class FadingLog : Behaviour
    {
        public readonly List<bool> FromFadingOut = new();
        /// <summary>
        /// The flag has to be read inside the handler, because it describes the event being sent at
        /// that moment. This behaviour must sit on the animator's own object, or the lookup finds
        /// nothing.
        /// </summary>
        public void Tick() => FromFadingOut.Add(SceneObject.GetComponent<Animator>()!.IsSendingFadingOutEvent);
    }

    [Fact]
    public void An_event_tells_whether_it_comes_from_the_state_fading_out()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", new AnimationClipBuilder("idle", 1f).Looping().Rotation("Hips/ArmL", 0, Vector3.Zero).Event(0.5f, "Tick").Build());
        f.Controller.AddState("Walk", new AnimationClipBuilder("walk", 1f).Looping().Rotation("Hips/ArmL", 0, Vector3.Zero).Event(0.1f, "Tick").Build());
        var log = f.Root.AddComponent<FadingLog>();
        f.Step(24);                          // 0.375 s into idle
        f.Animator.CrossFade("Walk", 0.5f);  // idle passes its 0.5 s mark while fading out; walk its 0.1 s mark fading in
        f.Step(72);                          // and walk's mark again at 1.1 s, alone
        // Walk passes 0.1 s in the 7th frame of the fade, idle passes 0.5 s in the 8th, and walk
        // passes 1.1 s in the 71st, long after the fade ended. That gives false, true, false.
        Assert.Equal(new[] { false, true, false }, log.FromFadingOut);
        // Outside an event the flag is back to false, although the animator keeps running.
        Assert.False(f.Animator.IsSendingFadingOutEvent);
    }

    [Fact]
    public void Bool_parameter_switches_walk_on_and_off()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 0));
        f.Controller.AddState("Walk", Hold("walk", 1f, 60));
        f.Controller.AddBool("Walk");
        // Taken from Idle when the parameter is true. The fade is 0.1 of Idle's 1 s, about 7
        // frames, so the 40 frames stepped below leave it well behind.
        f.Controller.AddTransition("Idle", "Walk", "Walk", true, 0.1f);
        f.Controller.AddTransition("Walk", "Idle", "Walk", false, 0.1f);
        f.Step(2);
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));

        // Set every frame, as the walking controller does: it must not restart the walk.
        for (int i = 0; i < 40; i++) { f.Animator.SetBool("Walk", true); f.Step(1); }
        Assert.True(f.Animator.GetBool("Walk"));
        var walking = f.Animator.GetCurrentStateInfo();
        Assert.True(walking.IsName("Walk"));
        // 39 of the 40 frames count, since walk begins at 0 in the first: 39/64 is 0.609. A
        // restart on each SetBool would hold this near zero.
        Assert.InRange(walking.NormalizedTime, 0.6f, 0.62f); // entered in the first of the 40 frames
        Assert.Equal(60, f.ArmAngle, 2);

        for (int i = 0; i < 40; i++) { f.Animator.SetBool("Walk", false); f.Step(1); }
        Assert.True(f.Animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(0, f.ArmAngle, 2);
    }

    [Fact]
    public void Disabled_animator_leaves_the_bones_where_something_else_put_them()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 30));
        f.Step(2);
        Assert.Equal(30, f.ArmAngle, 2);
        // Kept to show that disabling stops the state's clock as well as the posing; it is
        // compared exactly, as no time at all may pass.
        float before = f.Animator.GetCurrentStateInfo().NormalizedTime;

        f.Animator.Enabled = false;
        var limp = MathUtil.FromEuler(70, 10, 0);
        // A pose unlike the clip's 30 degrees about Z, so a single write by the disabled animator
        // would be seen.
        f.Arm.LocalRotation = limp;
        f.Arm.LocalPosition = new Vector3(1, 2, 3);
        f.Step(30);
        Assert.Equal(0, MathUtil.AngleBetween(limp, f.Arm.LocalRotation), 3);
        Assert.Equal(new Vector3(1, 2, 3), f.Arm.LocalPosition); // position is not animated at all
        Assert.Equal(before, f.Animator.GetCurrentStateInfo().NormalizedTime);

        f.Animator.Enabled = true;
        f.Step(1);
        // One frame after enabling, the clip owns the rotation again and the limp pose is gone.
        Assert.Equal(30, f.ArmAngle, 2);
    }

    [Fact]
    public void Event_calls_the_named_method_with_its_argument_on_every_enabled_behaviour()
    {
        var f = new Figure();
        var clip = new AnimationClipBuilder("talk", 1f)
            .Rotation("Hips/ArmL", 0, Vector3.Zero)
            .Event(0.1f, "Hit", 1.5f)
            .Event(0.2f, "Count", 7)
            .Event(0.3f, "Say", "hello")
            .Event(0.4f, "Boom")             // throws: reported, the rest still runs
            .Event(0.5f, "Both")             // no argument: the parameterless overload
            .Event(0.6f, "Both", 4)
            .Event(0.7f, "EndAnimation")     // the override on the subclass
            .Event(0.8f, "NobodyHasThis")
            .Build();
        f.Controller.AddState("Talk", clip);
        // Events go to the behaviours on the animator's own object. The first two must receive
        // them, the disabled one must not, and the one on the Hips bone lies outside their reach.
        var first = f.Root.AddComponent<EventLog>();
        var late = f.Root.AddComponent<LateEventLog>();
        var off = f.Root.AddComponent<EventLog>();
        off.Enabled = false;
        var elsewhere = f.Hips.SceneObject.AddComponent<EventLog>();

        using var logs = Log.Record();
        // One second covers the last event at 0.8 s. Everything after Boom at 0.4 s proves that a
        // throwing handler does not end the clip's events.
        f.Step(64);

        // Boom and NobodyHasThis leave no entry here; both are checked through the log instead.
        // The closing entry differs between the base class and the subclass.
        var expected = new[] { "Hit 1.5", "Count 7", "Say hello", "Both()", "Both 4" };
        Assert.Equal(expected.Append("End"), first.Calls);
        Assert.Equal(expected.Append("LateEnd"), late.Calls);
        Assert.Empty(off.Calls);
        Assert.Empty(elsewhere.Calls);
        Assert.True(logs.Contains(LogLevel.Error, "boom"));
        Assert.True(logs.Contains(LogLevel.Warning, "NobodyHasThis"));
    }

    [Fact]
    public void Bones_added_or_renamed_after_the_first_frame_are_bound_again()
    {
        var f = new Figure();
        var clip = new AnimationClipBuilder("reach", 1f).Looping()
            .Rotation("Hips/ArmR/Hand", 0, new Vector3(0, 0, 40))
            .Rotation("Hips/ArmR/Hand", 1, new Vector3(0, 0, 40))
            .Build();
        f.Controller.AddState("Idle", clip);
        // The clip's path leads to no bone yet, so this first frame binds without ArmR and
        // whatever is logged about it is captured.
        using (Log.Record()) f.Step(1);

        var arm = new SceneObject("ArmX", f.Hips);
        var hand = new SceneObject("Hand", arm.Transform);
        f.Step(1);
        // The hand now exists but its parent is called ArmX, so the full path still fails and the
        // hand must stay untouched.
        Assert.Equal(Quaternion.Identity, hand.Transform.LocalRotation);

        // A rename alone, with nothing added or moved, has to be enough to bind the path again.
        arm.Name = "ArmR";
        f.Step(1);
        Assert.Equal(40, MathUtil.AngleBetween(hand.Transform.LocalRotation, Quaternion.Identity), 2);
    }

    [Fact]
    public void Effects_coming_and_going_below_a_bone_keep_the_bones_and_a_replaced_bone_takes_over()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 30));
        // The clip has no position curve for the arm, so this offset must survive each time the
        // bones are bound again.
        f.Arm.LocalPosition = new Vector3(0.5f, 0, 0);
        f.Step(2);
        Assert.Equal(30, f.ArmAngle, 2);

        // A hit effect parented under the arm, then removed at the end of its frame.
        var effect = new SceneObject("ArmL", f.Arm);
        f.Step(1);
        var spine = f.Hips.Find("Spine")!;
        Assert.Equal(30, f.ArmAngle, 2);
        Assert.Equal(Quaternion.Identity, effect.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, spine.LocalRotation);
        SceneObject.Destroy(effect);
        f.Step(2);
        Assert.Equal(30, f.ArmAngle, 2);
        Assert.Equal(new Vector3(0.5f, 0, 0), f.Arm.LocalPosition);

        // The arm swapped for a new one of the same name: the new one is animated, the old one left as it was.
        var old = f.Arm;
        old.SceneObject.Name = "ArmOld";
        var fresh = new SceneObject("ArmL", f.Hips).Transform;
        // Clears the pose the animator left on the old arm, so any further write to it would show
        // as something other than identity.
        old.LocalRotation = Quaternion.Identity;
        f.Step(1);
        Assert.Equal(30, MathUtil.AngleBetween(fresh.LocalRotation, Quaternion.Identity), 2);
        Assert.Equal(Quaternion.Identity, old.LocalRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // an event of the frame takes a posed bone off the figure: it is posed once more, then left
    public void Posed_bones_move_everything_hanging_below_them_every_frame(bool eventMovesHand)
    {
        var f = new Figure();
        var hand = new SceneObject("Hand", f.Arm).Transform;
        hand.LocalPosition = new Vector3(1, 0, 0);
        var blade = new SceneObject("Blade", hand).Transform;
        blade.LocalPosition = new Vector3(0, 2, 0);
        var clip = new AnimationClipBuilder("swing", 1f).Looping()
            .Position("Hips", 0, Vector3.Zero).Position("Hips", 1, new Vector3(0, 4, 0))
            .Rotation("Hips/ArmL", 0, Vector3.Zero).Rotation("Hips/ArmL", 1, new Vector3(0, 0, 90))
            .Rotation("Hips/ArmL/Hand", 0, Vector3.Zero).Rotation("Hips/ArmL/Hand", 1, new Vector3(0, 0, -90));
        // Added only for the second case. In the first, HandMover is present but never called, so
        // the hand stays on the arm.
        if (eventMovesHand) clip.Event(0.25f, "MoveHand");
        f.Controller.AddState("Swing", clip.Build());
        f.Root.AddComponent<HandMover>();

        using var logs = Log.Record();
        for (int frame = 0; frame < 40; frame++)
        {
            int version = blade.Version;
            var handPose = (hand.LocalPosition, hand.LocalRotation);
            f.Step(1);
            // While attached, the blade must get a new version every frame, because bones above it
            // are being posed. Once detached, that is required only in frames where the hand's own
            // local pose changed.
            if (hand.Parent != null || handPose != (hand.LocalPosition, hand.LocalRotation)) Assert.NotEqual(version, blade.Version);
            // The blade's world point from the local poses, parent by parent.
            var expected = blade.LocalPosition;
            // Rotates and then offsets at each level up to the root, giving a world point that
            // owes nothing to cached values. After the detach the hand has no parent, so the loop
            // runs once.
            for (var t = hand; t != null; t = t.Parent) expected = Vector3.Transform(expected, t.LocalRotation) + t.LocalPosition;
            Assert.True(Vector3.Distance(expected, blade.Position) < 1e-4f, $"frame {frame}: {blade.Position} against {expected}");
        }
        Assert.Equal(eventMovesHand ? null : f.Arm, hand.Parent);
    }

    [Fact]
    public void Clones_of_a_template_animate_on_their_own()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate(host.Engine, "Figure");
        var arm = new SceneObject(host.Engine, "ArmL", template.Transform);
        var controller = new AnimatorController("c");
        controller.AddState("Idle", Hold("idle", 1f, 0, "ArmL"));
        controller.AddState("Up", Hold("up", 1f, 90, "ArmL"));
        // Both clones play from this one controller, so the state being played has to be kept per
        // animator and not in the controller.
        template.AddComponent<Animator>().Controller = controller;

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        host.Step(1, Dt);
        a.GetComponent<Animator>()!.Play("Up");
        host.Step(1, Dt);
        Assert.Equal(90, MathUtil.AngleBetween(a.Transform.Find("ArmL")!.LocalRotation, Quaternion.Identity), 2);
        Assert.Equal(0, MathUtil.AngleBetween(b.Transform.Find("ArmL")!.LocalRotation, Quaternion.Identity), 2);
        // The template's own arm must stay at rest: stepping the host animates the clones, not
        // what they were made from.
        Assert.Equal(Quaternion.Identity, arm.Transform.LocalRotation);
    }

    [Fact]
    public void Bad_controller_content_is_reported_not_thrown()
    {
        var f = new Figure();
        f.Controller.AddState("Idle", Hold("idle", 1f, 10));
        // The second definition holds a different angle, so the 10 degrees checked at the end show
        // that the first one is kept.
        f.Controller.AddState("Idle", Hold("idle2", 1f, 20));
        f.Controller.DefaultState = "Nope";
        // Two mistakes in one: the target state does not exist, and Walk was never declared with
        // AddBool.
        f.Controller.AddTransition("Idle", "Missing", "Walk", true);
        using var logs = Log.Record();
        f.Step(2);
        f.Animator.CrossFade("Ghost", 0.1f);
        f.Animator.SetBool("Walk", true);
        f.Animator.SetBool("Walk", true);
        f.Step(1);
        Assert.Equal(10, f.ArmAngle, 2);
        Assert.True(logs.Contains(LogLevel.Error, "'Idle' is defined twice"));
        Assert.True(logs.Contains(LogLevel.Error, "default state 'Nope'"));
        Assert.True(logs.Contains(LogLevel.Error, "unknown state 'Missing'"));
        Assert.True(logs.Contains(LogLevel.Warning, "no state 'Ghost'"));
        // Walk was set twice, yet only one warning may name it, so a call repeated every frame
        // does not flood the log.
        Assert.Single(logs.Entries, e => e.Text.Contains("'Walk'") && e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.15625f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 0.5f)]
    public void Curves_interpolate_linearly_or_smoothly(CurveInterpolation mode, float t, float expectedFraction)
    {
        var f = new Figure();
        var b = new AnimationClipBuilder("move", 1f)
            .Position("Hips", 0, Vector3.Zero).Position("Hips", 1, new Vector3(4, 0, 0))
            .Rotation("Hips", 0, Vector3.Zero).Rotation("Hips", 1, new Vector3(0, 80, 0));
        // One call covers both the position and the rotation curve of the bone, as the two checks
        // below expect the same fraction.
        if (mode == CurveInterpolation.Smooth) b.Smooth("Hips");
        f.Controller.AddState("Move", b.Build());
        f.Animator.Play("Move", t);
        // Poses the bones at the requested time without moving the clock or stepping the host, so
        // t is sampled exactly.
        f.Animator.Advance(0);
        // The smooth rows follow t * t * (3 - 2t): 0.25 gives 0.0625 * 2.5 = 0.15625, so the hips
        // stand at 0.625 of 4 units and turn 12.5 of 80 degrees.
        Assert.Equal(4 * expectedFraction, f.Hips.LocalPosition.X, 3);
        Assert.Equal(80 * expectedFraction, MathUtil.AngleBetween(f.Hips.LocalRotation, Quaternion.Identity), 2);
    }
}

/*
 * Drives tweens frame by frame in a headless engine and checks the values they write, when they
 * complete and when they die. Nearly all tests build a fresh host, start tweens on new scene
 * objects, step a fixed number of 1/16 s frames and compare the result with a value worked out by
 * hand. Sixteen frames therefore make one second, and a linear one-second tween is halfway after
 * eight. Tween settings are static and shared between tests, while the tween system with its pool
 * is fetched from the host's engine.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.Tweening;

public class TweenTests
{
    // 1/16 s frames add up exactly, so durations end on a frame.
    private const float Dt = 1f / 16f;

    private static HeadlessHost NewHost() => new();

    /// <summary>One tween kind: builds a target and a tween from 0-ish to 1-ish, and reads a scalar progress.</summary>
    public sealed record Kind(string Name, Func<Engine, (Tween tween, Func<float> read, float from, float to)> Make)
    {
        /// <summary>
        /// Gives the test runner a readable name for the row instead of the record's full dump of
        /// delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    private static SceneObject Obj(Engine e) => new(e, "Target");

    /// <summary>
    /// Each row lasts one second and states the value read before the first frame and at the end.
    /// The parented rows tell world from local space: the world move goes from 10 to 14 under a
    /// parent at 10, so writing 14 as a local position would read 24. Likewise the local rotation
    /// must read 60 although its parent is turned by 30.
    /// </summary>
    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("group fade", e => { var g = Obj(e).AddComponent<UiGroup>(); g.Alpha = 0; return (g.DoFade(1, 1), () => g.Alpha, 0, 1); }),
        new Kind("text fade", e => { var t = Obj(e).AddComponent<Text>(); return (t.DoFade(0, 1), () => t.Color.A, 1, 0); }),
        new Kind("image fade", e => { var i = Obj(e).AddComponent<Image>(); return (i.DoFade(0.2f, 1), () => i.Color.A, 1, 0.2f); }),
        new Kind("slider value", e => { var s = Obj(e).AddComponent<Slider>(); s.MaxValue = 10; s.Value = 10; return (s.DoValue(4, 1), () => s.Value, 10, 4); }),
        new Kind("float", e => { float v = 2; return (Tweens.To(() => v, x => v = x, 6, 1), () => v, 2, 6); }),
        new Kind("world rotation", e => { var t = Obj(e).Transform; return (t.DoRotate(new Vector3(0, 90, 0), 1), () => Yaw(t.Rotation), 0, 90); }),
        new Kind("local rotation", e => { var p = Obj(e); p.Transform.Rotation = MathUtil.FromEuler(0, 30, 0); var t = new SceneObject(e, "C", p.Transform).Transform; return (t.DoLocalRotate(new Vector3(0, 60, 0), 1), () => Yaw(t.LocalRotation), 0, 60); }),
        new Kind("world rotation as quaternion", e => { var t = Obj(e).Transform; return (t.DoRotate(MathUtil.FromEuler(0, -90, 0), 1), () => Yaw(t.Rotation), 0, -90); }),
        new Kind("local scale", e => { var t = Obj(e).Transform; return (t.DoScale(new Vector3(1.2f, 1.2f, 1.2f), 1), () => t.LocalScale.Y, 1, 1.2f); }),
        new Kind("uniform scale", e => { var t = Obj(e).Transform; return (t.DoScale(3f, 1), () => t.LocalScale.Z, 1, 3); }),
        new Kind("world move", e => { var p = Obj(e); p.Transform.Position = new Vector3(0, 10, 0); var t = new SceneObject(e, "C", p.Transform).Transform; return (t.DoMove(new Vector3(0, 14, 0), 1), () => t.Position.Y, 10, 14); }),
        new Kind("local move", e => { var t = Obj(e).Transform; return (t.DoLocalMove(new Vector3(8, 0, 0), 1), () => t.LocalPosition.X, 0, 8); }),
        new Kind("anchored position", e => { var r = Obj(e).AddComponent<RectTransform>(); return (r.DoAnchorPos(new Vector2(0, 50), 1), () => r.AnchoredPosition.Y, 0, 50); }),
    };

    /// <summary>
    /// Brings a yaw into the range up to 180 so that it can be compared with a signed target: 270
    /// becomes -90, while 90 stays as it is.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        float y = MathUtil.ToEuler(q).Y;
        return y > 180 ? y - 360 : y;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_moves_its_value_over_the_duration_and_completes_once(Kind kind)
    {
        var host = NewHost();
        var (tween, read, from, to) = kind.Make(host.Engine);
        int done = 0;
        tween.SetEase(Ease.Linear).OnComplete(() => done++);
        Assert.Equal(from, read(), 2);

        // Eight frames are 0.5 s, half the duration, so the slider going from 10 to 4 must read 7.
        host.Step(8, Dt);
        Assert.Equal(from + (to - from) * 0.5f, read(), 2);
        Assert.True(tween.IsActive);

        host.Step(8, Dt);
        Assert.Equal(to, read(), 2);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        // Four more frames after the end would show a completion that fires again.
        host.Step(4, Dt);
        Assert.Equal(1, done);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_dies_with_its_target_without_completing(Kind kind)
    {
        var host = NewHost();
        var (tween, _, _, _) = kind.Make(host.Engine);
        // This kind moves a local variable, so no scene object owns its tween. Without a target,
        // destroying the scene's roots would not end it.
        if (kind.Name == "float") tween.SetTarget(Obj(host.Engine));
        int done = 0;
        tween.OnComplete(() => done++);
        host.Step(4, Dt);
        // The copy keeps the loop from walking the root list while destroying objects changes it.
        foreach (var root in host.Engine.SceneManager.ActiveScene.Roots.ToArray()) SceneObject.Destroy(root);
        // Twenty frames outlast the twelve the tween had left, so a surviving tween would have
        // completed and raised done.
        host.Step(20, Dt);
        Assert.Equal(0, done);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Destroying_only_the_target_component_kills_its_tween()
    {
        var host = NewHost();
        var text = Obj(host.Engine).AddComponent<Text>();
        var tween = text.DoFade(0, 1);
        host.Step(2, Dt);
        // The scene object stays alive here, so the tween has to notice the loss of the component
        // itself.
        SceneObject.Destroy(text);
        host.Step(2, Dt);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        var host = NewHost();
        var t = Obj(host.Engine).Transform;
        // From 350 to 10 is 20 degrees across zero, or 340 the other way. The short way passes
        // 360, the identity, at its middle.
        t.Rotation = MathUtil.FromEuler(0, 350, 0);
        t.DoRotate(new Vector3(0, 10, 0), 1).SetEase(Ease.Linear);
        host.Step(8, Dt);
        Assert.True(MathUtil.AngleBetween(t.Rotation, Quaternion.Identity) < 0.5f, "halfway is 0, not 180");
        host.Step(8, Dt);
        Assert.True(MathUtil.AngleBetween(t.Rotation, MathUtil.FromEuler(0, 10, 0)) < 0.1f);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 3, 1.2f)]    // grow, shrink, grow
    [InlineData(LoopType.Yoyo, 2, 1.0f)]    // back where it started
    [InlineData(LoopType.Restart, 3, 1.2f)]
    public void Loops_run_the_count_and_end_where_their_direction_leaves_them(LoopType type, int loops, float end)
    {
        var host = NewHost();
        var t = Obj(host.Engine).Transform;
        int done = 0;
        var samples = new List<float>();
        t.DoScale(1.2f, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        for (int i = 0; i < loops * 16; i++)
        {
            host.Step(1, Dt);
            // Index 7 is the eighth frame of a loop, 8/16 of the way. Growing and shrinking both
            // cross 1.1 there, so one expected value serves every loop and both loop types.
            if (i % 16 == 7) samples.Add(t.LocalScale.X); // each loop's middle
        }
        Assert.Equal(1, done);
        Assert.Equal(end, t.LocalScale.X, 3);
        Assert.All(samples, s => Assert.Equal(1.1f, s, 2));
        if (type == LoopType.Yoyo)
        {
            // A quarter into the second loop it is coming back: above the middle.
            var host2 = NewHost();
            var t2 = Obj(host2.Engine).Transform;
            t2.DoScale(1.2f, 1).SetEase(Ease.Linear).SetLoops(loops, type);
            // Twenty frames are 1.25 s. A yoyo has then come back a quarter of the way, 1.2 - 0.25
            // * 0.2 = 1.15, whereas a restart would read 1.05. The middle samples above cannot
            // tell the two apart.
            host2.Step(16 + 4, Dt);
            Assert.Equal(1.15f, t2.LocalScale.X, 3);
        }
    }

    [Fact]
    public void An_endless_yoyo_pulses_without_completing_and_a_long_frame_does_not_hang_it()
    {
        var host = NewHost();
        var t = Obj(host.Engine).Transform;
        int done = 0;
        // Half a second is eight frames, so the scale peaks at frame 8 and is back at 1 at frame
        // 16. The hundred frames below cover twelve and a half loops.
        var pulse = t.DoScale(1.2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        // Both start outside the possible range, so the first sample replaces them.
        float min = 9, max = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1, Dt);
            min = MathF.Min(min, t.LocalScale.X);
            max = MathF.Max(max, t.LocalScale.X);
        }
        Assert.True(pulse.IsActive);
        Assert.Equal(0, done);
        Assert.True(min < 1.01f && max > 1.19f);

        // Raise the cap first, or the long frame would be cut short. At half a second a loop, 1e5
        // s spans 200,000 loops in one step.
        host.Engine.Time.MaxDeltaTime = 1e6f;
        host.Step(1, 1e5f);
        Assert.True(pulse.IsActive);
        Assert.InRange(t.LocalScale.X, 1f, 1.2f);
    }

    [Fact]
    public void From_applies_its_value_at_once_and_runs_to_the_end()
    {
        var host = NewHost();
        var text = Obj(host.Engine).AddComponent<Text>();
        text.Color.A = 0.3f;
        // From(1) must win over the current alpha of 0.3, and the assertion comes before any step
        // because the value has to show in the same frame.
        text.DoFade(0, 1).From(1).SetEase(Ease.Linear);
        Assert.Equal(1f, text.Color.A);
        host.Step(8, Dt);
        Assert.Equal(0.5f, text.Color.A, 3);

        var t = Obj(host.Engine).Transform;
        t.DoScale(2f, 1).From(new Vector3(0.5f)).SetEase(Ease.Linear);
        Assert.Equal(0.5f, t.LocalScale.X);

        // From() without a value: from the end value back to the current one.
        var g = Obj(host.Engine).AddComponent<UiGroup>();
        // The group's alpha is 1 by default, so the fade to 0 is turned round: it jumps to 0 now
        // and ends at 1 after 16 frames.
        g.DoFade(0, 1).From().SetEase(Ease.Linear);
        Assert.Equal(0f, g.Alpha);
        host.Step(16, Dt);
        Assert.Equal(1f, g.Alpha);

        using var log = Log.Record();
        // The misfit is logged and the tween goes on without that start value, so a caller gets a
        // warning rather than an exception.
        var wrong = t.DoScale(1f, 1).From(3f); // a number does not fit a scale
        Assert.True(log.Contains(LogLevel.Warning, "From"));
        Assert.True(wrong.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_taken_when_it_begins()
    {
        var host = NewHost();
        var g = Obj(host.Engine).AddComponent<UiGroup>();
        g.Alpha = 0.2f;
        int done = 0;
        // The delay of 2 s is 32 frames and the fade itself takes 8 more.
        var fade = g.DoFade(1, 0.5f).SetDelay(2).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step(16, Dt);
        Assert.Equal(0.2f, g.Alpha);
        g.Alpha = 0f; // changed during the delay: the fade starts from here
        // This makes 31 frames, one short of the delay, so the tween must not be playing yet.
        host.Step(15, Dt);
        Assert.False(fade.IsPlaying);
        // One frame ends the delay and four run half the fade. Starting from 0 that gives 0.5; had
        // the old 0.2 been kept as the start, it would be 0.6.
        host.Step(1 + 4, Dt);
        Assert.Equal(0.5f, g.Alpha, 3);
        host.Step(4, Dt);
        Assert.Equal(1, done);

        int calls = 0;
        Tweens.Delay(0.25f, () => calls++);
        // Three frames are 0.1875 s, still short of 0.25; the fourth reaches it exactly.
        host.Step(3, Dt);
        Assert.Equal(0, calls);
        host.Step(1, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_completion_can_chain_the_next_tween_like_the_ring_button_pulse()
    {
        var host = NewHost();
        var button = Obj(host.Engine);
        var group = button.AddComponent<UiGroup>();
        group.Alpha = 0;
        Tween? pulse = null;
        // The scale target is worked out when the fade completes, not when it is set up, because
        // the lambda reads LocalScale at that moment.
        group.DoFade(1, 0.5f).OnComplete(() =>
            pulse = button.Transform.DoScale(button.Transform.LocalScale * 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo));
        host.Step(8, Dt);
        Assert.Equal(1f, group.Alpha);
        Assert.NotNull(pulse);
        Assert.Equal(1f, button.Transform.LocalScale.X); // it starts next frame
        // Eight frames are exactly one 0.5 s leg. The end of a leg is 1.2 whatever the ease, so
        // the default ease can stay.
        host.Step(8, Dt);
        Assert.Equal(1.2f, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Kill_stops_a_tween_and_kill_with_complete_jumps_to_the_end()
    {
        var host = NewHost();
        var g = Obj(host.Engine).AddComponent<UiGroup>();
        int done = 0;
        var a = g.DoFade(0, 1).OnComplete(() => done++);
        host.Step(4, Dt);
        // The default ease decides this value, so it is read rather than computed. It only has to
        // stay the same after the kill.
        float mid = g.Alpha;
        a.Kill();
        host.Step(20, Dt);
        Assert.Equal(mid, g.Alpha);
        Assert.Equal(0, done);

        var b = g.DoFade(0, 1).OnComplete(() => done++);
        // No frame has run since this tween was made, so the kill itself must write the end value
        // and call the completion.
        b.Kill(complete: true);
        Assert.Equal(0f, g.Alpha);
        Assert.Equal(1, done);
        b.Kill(complete: true); // a second kill does nothing
        Assert.Equal(1, done);

        var t = Obj(host.Engine);
        t.Transform.DoScale(2f, 1);
        t.Transform.DoLocalMove(Vector3.One, 1);
        t.AddComponent<Text>().DoFade(0, 1);
        // Killing by scene object reaches tweens on its transform as well as on its components:
        // scale, move and text fade make three. The active count of zero then shows that the two
        // earlier fades are gone too.
        Assert.Equal(3, Tweens.Kill(t));
        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>().ActiveCount);
    }

    [Theory]
    [InlineData(false, 0.3f, 1f / 0.3f)] // scaled: slow motion stretches it
    [InlineData(true, 0.3f, 1f)]         // unscaled: real time
    [InlineData(false, 1f, 1f)]
    public void The_setting_decides_whether_slow_motion_stretches_tweens(bool unscaled, float timeScale, float realSeconds)
    {
        var host = NewHost();
        // The setting is static, so this also checks that a row which turned it on does not leak
        // into the next host.
        Assert.False(TweenSettings.UseUnscaledTime); // scaled by default
        TweenSettings.UseUnscaledTime = unscaled;
        host.Engine.Time.TimeScale = timeScale;
        var g = Obj(host.Engine).AddComponent<UiGroup>();
        var fade = g.DoFade(0, 0.5f);
        int frames = 0;
        // The limit of 1000 frames turns a tween that never ends into a failed assertion instead
        // of a hang. At time scale 0.3 the fade needs 0.5 / 0.3 = 1.67 s, which is reached on
        // frame 27 at 1.69 s; both round to 1.7.
        while (fade.IsActive && frames < 1000) { host.Step(1, Dt); frames++; }
        Assert.Equal(0.5f * realSeconds, frames * Dt, 1);

        // One tween may count the other time whatever the setting.
        var other = g.DoFade(1, 0.5f).SetUnscaledTime(!unscaled);
        frames = 0;
        while (other.IsActive && frames < 1000) { host.Step(1, Dt); frames++; }
        // The override swaps the clocks: where the setting is unscaled this tween is stretched to
        // 1.67 s, and where it is scaled it takes 0.5 s. At time scale 1 both clocks agree.
        Assert.Equal(timeScale == 1f ? 0.5f : 0.5f * (unscaled ? 1f / 0.3f : 1f), frames * Dt, 1);
    }

    [Fact]
    public void Eases_start_at_zero_end_at_one_and_out_back_overshoots()
    {
        // Looping over the enum means a newly added ease is checked as well.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        // Half squared is 0.25, and the out form mirrors it: 1 - 0.25 = 0.75.
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 4);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 4);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 4);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_do_not_stop_other_tweens()
    {
        var host = NewHost();
        using var log = Log.Record();
        float v = 0;
        // The two failing tweens are made before the good one, so an exception escaping the update
        // would be likely to keep the good one from finishing. This setter throws without touching
        // v, which leaves v to the last tween.
        Tweens.To(() => v, _ => throw new InvalidOperationException("bad setter"), 1, 0.5f);
        Tweens.Delay(0.25f, () => throw new InvalidOperationException("bad completion"));
        var ok = Tweens.To(() => v, x => v = x, 1, 0.5f);
        host.Step(10, Dt);
        Assert.True(log.Contains(LogLevel.Error, "bad setter"));
        Assert.True(log.Contains(LogLevel.Error, "bad completion"));
        Assert.Equal(1f, v);
        Assert.False(ok.IsActive);
    }

    [Fact]
    public void Finished_tweens_are_reused_so_steady_hits_allocate_nothing()
    {
        var host = NewHost();
        var bar = Obj(host.Engine).AddComponent<Slider>();
        bar.MaxValue = 100;
        var popup = Obj(host.Engine).AddComponent<Text>();
        // Made once outside the loop, because a capturing lambda written at the call would
        // allocate a delegate per hit and spoil the measurement.
        Action hide = () => popup.Color.A = 0;
        void Hits(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A hit comes every frame, while this tween needs five frames and the popup's fade
                // eight, so new tweens start before earlier ones have run their time.
                bar.DoValue(i % 100, 0.3f);
                popup.DoFade(0, 0.5f).From(1).OnComplete(hide);
                host.Step(1, Dt);
            }
        }
        Hits(200); // warm-up fills the pool
        var system = host.Engine.GetSystem<TweenSystem>();
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it. It is read after the warm-up, whose allocations are allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hits(400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(system.PooledCount > 0);
    }
}

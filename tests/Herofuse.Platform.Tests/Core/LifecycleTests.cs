/*
 * Exercises object lifetime, hierarchy lookups, cloning, transforms and timing on a HeadlessHost,
 * where frames pass only when a test calls Step. Recorder adds a "tag.moment" entry to one static
 * list for each lifecycle call, and the tests compare that list with the expected order. Since the
 * list is static, both test classes sit in the "recorder" collection, which keeps xUnit from
 * running them in parallel. The host is created before any SceneObject that is built without
 * naming an engine.
 */
using System.Collections;
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static List<string> Events = new();
    public static string NextTag = "";
    /// <summary>
    /// Copied from NextTag while the component is constructed, so a tag wanted on the Awake entry
    /// must be in NextTag before AddComponent. Setting Tag later changes only the entries still to
    /// come.
    /// </summary>
    public string Tag = NextTag;
    /// <summary>
    /// Other, Peer, Peers and Objects give the clone test a single object, a single component, an
    /// array and a list to remap.
    /// </summary>
    public SceneObject? Other;
    public Recorder? Peer;
    public Recorder[] Peers = Array.Empty<Recorder>();
    public List<SceneObject> Objects = new();
    public int Updates;

    void Rec(string m) => Events.Add($"{Tag}.{m}");
    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void Update() { Updates++; Rec("Update"); }
    protected internal override void LateUpdate() => Rec("LateUpdate");
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
    /// <summary>
    /// Not called directly: the delayed call test reaches it by its name through Invoke.
    /// </summary>
    void Ping() => Rec("Ping");
}

[Collection("recorder")]
public class LifecycleTests
{
    /// <summary>
    /// The returned list is the same instance the recorders write to, so ev.Clear() drops the
    /// earlier entries while later ones still arrive in ev.
    /// </summary>
    private static (HeadlessHost host, List<string> ev) NewHost()
    {
        var host = new HeadlessHost();
        Recorder.Events = new List<string>();
        return (host, Recorder.Events);
    }

    [Fact]
    public void Moments_run_in_order_and_runtime_added_components_start_before_their_first_update()
    {
        var (host, ev) = NewHost();
        Recorder.NextTag = "a";
        var a = new SceneObject("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the next
        // Step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, ev);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, ev);

        ev.Clear();
        Recorder.NextTag = "b";
        var b = a.SceneObject.AddComponent<Recorder>();
        host.Step();
        // Start of the new component comes before the whole Update pass, and every Update comes
        // before the first LateUpdate, so the two components interleave by phase and not by
        // component.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, ev);
    }

    [Fact]
    public void Inactive_parents_hold_back_moments_until_activated()
    {
        var (host, ev) = NewHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Early enough for the Awake entry here, because the inactive parent has held Awake back.
        r.Tag = "c";
        host.Step();
        Assert.Empty(ev);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also depends on the
        // parent.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, ev);
        host.Step();
        Assert.Contains("c.Start", ev);
        Assert.Equal(1, r.Updates);

        ev.Clear();
        parent.SetActive(false);
        host.Step();
        // The frame stepped after the deactivation adds no entry, so a lone OnDisable also shows
        // that Update and LateUpdate were skipped.
        Assert.Equal(new[] { "c.OnDisable" }, ev);
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frames_and_starts_when_enabled()
    {
        var (host, ev) = NewHost();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Tag = "r";
        // Awake has already run inside AddComponent, so disabling now holds back only Start and
        // the frame calls.
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(0, r.Updates);
        Assert.DoesNotContain("r.Start", ev);
        r.Enabled = true;
        host.Step();
        Assert.Equal(1, r.Updates);
        Assert.Contains("r.Start", ev);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_with_disable_then_destroy()
    {
        var (host, ev) = NewHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        host.Step();
        ev.Clear();
        SceneObject.Destroy(parent);
        // Destroy only marks the object: until the frame ends it still exists and still gets its
        // calls.
        Assert.False(parent.IsDestroyed);
        Assert.True(SceneObject.Exists(r));
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(SceneObject.Exists(r));
        // One last Update and LateUpdate run before OnDisable and OnDestroy. The child gets them
        // too, although only its parent was passed to Destroy.
        Assert.Equal(new[] { "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy" }, ev);
        Assert.DoesNotContain(parent, host.Engine.SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void Instantiate_clones_the_tree_and_remaps_internal_references_only()
    {
        var (host, ev) = NewHost();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate(host.Engine, "tpl");
        var arm = new SceneObject(host.Engine, "arm", template.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rRoot = template.AddComponent<Recorder>();
        var rArm = arm.AddComponent<Recorder>();
        rRoot.Tag = "root";
        rRoot.Other = arm;
        rRoot.Peer = rArm;
        rRoot.Peers = new[] { rArm, rRoot };
        // One entry lies inside the template and one outside, so the clone's list must hold its
        // own arm next to the same outside object.
        rRoot.Objects = new List<SceneObject> { arm, outside };
        rArm.Other = outside;
        Assert.Empty(ev); // templates never run

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var clone = SceneObject.Instantiate(template, parent.Transform);
        var cRoot = clone.GetComponent<Recorder>()!;
        var cArm = clone.Transform.GetChild(0).SceneObject;

        Assert.NotSame(template, clone);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // Parent (10, 0, 0) plus the arm's local (1, 2, 3), with the clone's root at its parent's
        // origin, gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), cArm.Transform.Position);
        Assert.Same(cArm, cRoot.Other);
        Assert.Same(cArm.GetComponent<Recorder>(), cRoot.Peer);
        Assert.Equal(new Recorder[] { cArm.GetComponent<Recorder>()!, cRoot }, cRoot.Peers);
        // The array itself is copied, so changing the clone's Peers leaves the template's alone.
        Assert.NotSame(rRoot.Peers, cRoot.Peers);
        Assert.Equal(new[] { cArm, outside }, cRoot.Objects);
        Assert.Same(outside, cArm.GetComponent<Recorder>()!.Other);
        Assert.Same(arm, rRoot.Other); // template untouched
        // The "root" tag was assigned to the template after construction, so seeing it on the
        // clone's Awake shows that fields are copied before Awake runs.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", ".Awake", ".OnEnable" }, ev);
    }

    [Fact]
    public void Lookups_follow_hierarchy_order_and_can_skip_inactive()
    {
        var (host, _) = NewHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        var ra1 = a1.AddComponent<Recorder>(); ra1.Tag = "a1";
        var rb = b.AddComponent<Recorder>(); rb.Tag = "b";
        var rr = root.AddComponent<Recorder>(); rr.Tag = "root";
        var list = new List<Recorder>();
        root.GetComponentsInChildren(list);
        // Components were added in the order a1, b, root, yet the result lists a parent before its
        // children and siblings in order: the tree decides, not the time of adding.
        Assert.Equal(new[] { "root", "a1", "b" }, list.Select(r => r.Tag));
        a.SetActive(false);
        list.Clear();
        root.GetComponentsInChildren(list);
        // a1 is itself active but drops out because its parent a is not.
        Assert.Equal(new[] { "root", "b" }, list.Select(r => r.Tag));
        list.Clear();
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal(3, list.Count);
        Assert.Same(ra1, a1.GetComponentInParent<Recorder>());
        // The search starts at the object itself and then climbs: a1 finds its own recorder, while
        // a has none and gets the root's.
        Assert.Same(rr, a.GetComponentInParent<Recorder>());
        Assert.Same(rr, SceneObject.FindFirstActive<Recorder>());
    }

    [Fact]
    public void Set_parent_keeps_local_pose_unless_asked_for_the_world_pose()
    {
        var (host, _) = NewHost();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(5, 0, 0);
        p.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(p.Transform);
        Assert.Equal(new Vector3(0, 0, 1), c.Transform.LocalPosition);
        // A quarter turn about Y carries local (0, 0, 1) to (1, 0, 0); adding the parent's (5, 0,
        // 0) gives (6, 0, 0). The tolerance absorbs rounding in the rotation.
        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(6, 0, 0), c.Transform.Position) || (c.Transform.Position - new Vector3(6, 0, 0)).Length() < 1e-4f);

        var d = new SceneObject("d");
        d.Transform.Position = new Vector3(1, 1, 1);
        // Here the local pose is what changes, so that the world position stays at (1, 1, 1) under
        // the moved and turned parent.
        d.Transform.SetParent(p.Transform, keepWorldPose: true);
        Assert.True((d.Transform.Position - new Vector3(1, 1, 1)).Length() < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 160, 0)]
    [InlineData(-30, 45, 20)]
    [InlineData(0, 270, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares rotations and not the three angles, since different angles can mean the same
        // turn: 270 and -90 degrees about Y, for example.
        Assert.True(MathUtil.AngleBetween(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var (host, _) = NewHost();
        var o = new SceneObject("o");
        o.Transform.LookAt(new Vector3(3, 0, 0));
        Assert.True((o.Transform.Forward - Vector3.UnitX).Length() < 1e-4f);
        Assert.True((o.Transform.Up - Vector3.UnitY).Length() < 1e-4f);
    }
}

[Collection("recorder")]
public class TimingTests
{
    sealed class Waiter : Behaviour
    {
        public bool Done;
        public int ThreadId;
        public int Steps;
        public async void Go()
        {
            // Go returns to its caller at this await; the two lines after it run during a later
            // Step, once 2000 ms of real time have passed.
            await Engine.Scheduler.Delay(2000);
            Done = true;
            ThreadId = Environment.CurrentManagedThreadId;
        }
        public IEnumerator Loop()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    [Fact]
    public void Real_time_wait_ignores_time_scale_and_resumes_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        Time.TimeScale = 0.3f;
        w.Go();
        host.Step(119, 1f / 60f); // 1.983 s
        Assert.False(w.Done);
        // 121 frames make 2.017 s, just past the wait. Scaled by 0.3 that would be only about 0.6
        // s, so a wait on game time would still be pending.
        host.Step(2, 1f / 60f);
        Assert.True(w.Done);
        // The test's own thread calls Step, so it is the main thread the continuation has to come
        // back to.
        Assert.Equal(Environment.CurrentManagedThreadId, w.ThreadId);
    }

    [Fact]
    public void Routine_ends_when_its_component_is_destroyed()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Loop());
        host.Step(3);
        Assert.Equal(3, w.Steps);
        SceneObject.Destroy(w.SceneObject);
        host.Step(3);
        // Destruction waits for the end of the frame, so the routine advances once more, from 3 to
        // 4, and the two frames after that add nothing.
        Assert.Equal(4, w.Steps);
    }

    [Fact]
    public void Delayed_call_by_name_runs_after_scaled_seconds()
    {
        var host = new HeadlessHost();
        Recorder.Events = new();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.Tag = "r";
        Time.TimeScale = 0.5f;
        r.Invoke("Ping", 0.5f); // 1 real second at half speed
        // 55 frames are about 0.92 real seconds, or 0.46 scaled, still short of 0.5. The ten
        // further frames bring it to about 0.54.
        host.Step(55);
        Assert.DoesNotContain("r.Ping", Recorder.Events);
        host.Step(10);
        Assert.Single(Recorder.Events, "r.Ping");
    }

    [Fact]
    public void Long_frames_are_clamped_and_physics_steps_capped()
    {
        var host = new HeadlessHost();
        var clock = host.Engine.Time;
        host.Step(1, 5f); // a debugger pause
        Assert.Equal(clock.MaxDeltaTime, clock.UnscaledDeltaTime, 5);
        int steps = 0;
        var f = new SceneObject("f").AddComponent<FixedCounter>();
        host.Step(1, 1f / 60f);
        // Baseline taken after an ordinary frame, so the difference below counts only the fixed
        // steps of the five second frame.
        steps = f.Count;
        host.Step(1, 5f);
        Assert.True(f.Count - steps <= host.Engine.MaxFixedStepsPerFrame);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }
}

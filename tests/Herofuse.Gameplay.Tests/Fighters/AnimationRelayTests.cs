/*
 * Checks how animation and reset notifications travel from a collector on the animated object to
 * listed components elsewhere. An emitter names one collector and a list of targets, and connects
 * when it starts, so each test steps the host before it raises a notification. The listeners write
 * down their calls, and sharing one list between them makes the order visible.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class AnimationRelayTests
{
    /// <summary>
    /// Takes all three kinds of notification and records each as its object's name plus the event,
    /// such as "A.start".
    /// </summary>
    private sealed class Listener : Behaviour, IStartableAnimation, IEndedAnimation, IResettable
    {
        /// <summary>
        /// Settable so that a test can hand both listeners the same list; separate lists could not
        /// show which was called first.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        public void StartAnimation() => Calls.Add(Name + ".start");

        public void EndAnimation() => Calls.Add(Name + ".end");

        public void Reset() => Calls.Add(Name + ".reset");
    }

    /// <summary>
    /// The host and its loaded scene come first, because the objects are created without naming an
    /// engine.
    /// </summary>
    private static (HeadlessHost host, SceneObject animated, Listener a, Listener b) Fixture()
    {
        var host = new HeadlessHost();
        host.Engine.SceneManager.Register(0, "relay", _ => { });
        host.Engine.SceneManager.LoadSceneNow(0);
        var animated = new SceneObject("Animated");
        var a = new SceneObject("A").AddComponent<Listener>();
        var b = new SceneObject("B").AddComponent<Listener>();
        return (host, animated, a, b);
    }

    [Fact]
    public void Each_notification_reaches_every_listed_component_once_in_list_order()
    {
        var (host, animated, a, b) = Fixture();
        b.Calls = a.Calls;
        var start = animated.AddComponent<StartAnimationEventCollector>();
        var end = animated.AddComponent<EndAnimationCollector>();
        var reset = animated.AddComponent<ResetEventCollector>();
        var emitters = new SceneObject("Emitters");
        // The list runs B, A, the reverse of their creation, so the result can't come from
        // creation order by chance. The end list runs the other way.
        emitters.AddComponent<StartAnimationEmitter>().Set("_collector", start).Set("_startableAnimationsMono", new Component[] { b, a });
        emitters.AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { a, b });
        emitters.AddComponent<ResetEventEmitter>().Set("_collector", reset).Set("_resettabliesMono", new Component[] { a });
        host.Step();

        start.StartAnimation();
        end.EndAnimation();
        reset.Reset();

        // Both listeners write one log, so the log shows the list order.
        Assert.Equal(["B.start", "A.start", "A.end", "B.end", "A.reset"], a.Calls);
    }

    [Fact]
    public void Two_emitters_forward_in_the_order_they_started_and_early_calls_are_dropped()
    {
        var (host, animated, a, b) = Fixture();
        var end = animated.AddComponent<EndAnimationCollector>();
        // This call must neither throw nor be kept and delivered once an emitter connects.
        end.EndAnimation(); // nobody listens yet

        var second = new SceneObject("Second");
        // An inactive object does not start, so this emitter is created first but connects last.
        // The expected A before B thus shows start order and not creation order.
        second.SetActive(false);
        second.AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { b });
        new SceneObject("First").AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { a });
        // An emitter whose target list was never set must start and forward without failing.
        new SceneObject("Empty").AddComponent<EndAnimationEmitter>().Set("_collector", end);
        host.Step();
        // The step before this connected the other emitters; the step after it connects this one.
        second.SetActive(true);
        host.Step();

        // Both listeners write one log, so the log shows the emitters' order.
        b.Calls = a.Calls;
        end.EndAnimation();
        Assert.Equal(["A.end", "B.end"], a.Calls);
    }

    [Fact]
    public void A_destroyed_emitter_forwards_nothing_more()
    {
        var (host, animated, a, b) = Fixture();
        b.Calls = a.Calls;
        var start = animated.AddComponent<StartAnimationEventCollector>();
        var gone = new SceneObject("Gone").AddComponent<StartAnimationEmitter>().Set("_collector", start).Set("_startableAnimationsMono", new Component[] { a });
        new SceneObject("Stays").AddComponent<StartAnimationEmitter>().Set("_collector", start).Set("_startableAnimationsMono", new Component[] { b });
        host.Step();
        start.StartAnimation();

        SceneObject.Destroy(gone.SceneObject);
        // Lets the destruction take effect before the second notification, which then reaches only
        // B.
        host.Step();
        start.StartAnimation();
        Assert.Equal(["A.start", "B.start", "B.start"], a.Calls);
    }

    [Fact]
    public void A_list_entry_that_takes_no_such_notification_is_a_problem_of_its_field()
    {
        var (_, animated, a, _) = Fixture();
        // Valid entries stand on both sides of the collider, so the problem must name index 1 and
        // leave 0 and 2 alone. The collector is not set either, yet the wrong entry has to be the
        // single problem.
        var emitter = animated.AddComponent<ResetEventEmitter>().Set("_resettabliesMono", new Component[] { a, animated.AddComponent<BoxCollider>(), a });
        var problems = new List<AuthoredProblem>();
        emitter.CheckAuthored(problems);
        var p = Assert.Single(problems);
        Assert.Equal("_resettabliesMono[1]", p.Field);
        Assert.Contains("IResettable", p.Problem);
    }
}

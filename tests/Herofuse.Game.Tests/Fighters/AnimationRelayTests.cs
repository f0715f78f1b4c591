/*
 * Checks the relay between an animated object and the components that react to it. A collector
 * sits on the animated object and receives the call; emitters elsewhere hook onto it once they
 * start, and pass the call on to the components they list. The tests wire private fields by name,
 * step the host so that the emitters start, call the collectors directly and compare the
 * listeners' logs.
 */
using Herofuse.Platform;

namespace Herofuse.Game.Tests;

public class AnimationRelayTests
{
    /// <summary>
    /// Records each call with the object's name. The log can be replaced, so two listeners can
    /// share one list and reveal their relative order.
    /// </summary>
    private sealed class Listener : Behaviour, IStartableAnimation, IEndedAnimation, IResettable
    {
        public List<string> Calls { get; set; } = [];

        public void StartAnimation() => Calls.Add(Name + ".start");

        public void EndAnimation() => Calls.Add(Name + ".end");

        public void Reset() => Calls.Add(Name + ".reset");
    }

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
        var start = animated.AddComponent<StartAnimationEventCollector>();
        var end = animated.AddComponent<EndAnimationCollector>();
        var reset = animated.AddComponent<ResetEventCollector>();
        var emitters = new SceneObject("Emitters");
        emitters.AddComponent<StartAnimationEmitter>().Set("_collector", start).Set("_startableAnimationsMono", new Component[] { b, a });
        emitters.AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { a, b });
        emitters.AddComponent<ResetEventEmitter>().Set("_collector", reset).Set("_resettabliesMono", new Component[] { a });
        // The emitters start during this step; calls made to the collectors earlier would reach
        // nobody.
        host.Step();

        start.StartAnimation();
        end.EndAnimation();
        reset.Reset();

        // B is missing from the reset emitter's list, so it must record no reset.
        Assert.Equal(["B.start", "B.end"], b.Calls);
        Assert.Equal(["A.start", "A.end", "A.reset"], a.Calls);
    }

    [Fact]
    public void Two_emitters_forward_in_the_order_they_started_and_early_calls_are_dropped()
    {
        var (host, animated, a, b) = Fixture();
        var end = animated.AddComponent<EndAnimationCollector>();
        // The exact comparison at the end also proves this call is not kept and replayed later, as
        // it would add an entry.
        end.EndAnimation(); // nobody listens yet

        var second = new SceneObject("Second");
        // Created first but inactive, so its emitter starts only after the other one; this
        // separates start order from creation order.
        second.SetActive(false);
        second.AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { b });
        new SceneObject("First").AddComponent<EndAnimationEmitter>().Set("_collector", end).Set("_endedAnimationsMono", new Component[] { a });
        // An emitter without a list must start and take part in the call without failing.
        new SceneObject("Empty").AddComponent<EndAnimationEmitter>().Set("_collector", end);
        host.Step();
        // The other emitters started in the step before, so this one joins last and B must come
        // after A.
        second.SetActive(true);
        host.Step();

        // Both listeners write one log, so the log shows the emitters' order.
        b.Calls = a.Calls;
        end.EndAnimation();
        Assert.Equal(["A.end", "B.end"], a.Calls);
    }
}

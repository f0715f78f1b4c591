/*
 * Relays an animation event from the animated object to components elsewhere on the figure. A call
 * to a collector's interface method raises its multicast event; the emitter subscribed to it then
 * calls the matching method on its targets. Each emitter subscribes and casts its authored
 * components to the interface in Setup, which runs from Start, so an event raised before then is
 * not forwarded.
 */
using Herofuse.Platform;

namespace Herofuse.Game;

public interface IStartableAnimation
{
    void StartAnimation();
}

public interface IEndedAnimation
{
    void EndAnimation();
}

public interface IResettable
{
    void Reset();
}

/// <summary>Sits on the animated object and turns an animation event into a multicast event.</summary>
public abstract class AbstractEventCollector : Behaviour
{
    private Action? _onEvent;

    public event Action onEvent
    {
        add => _onEvent += value;
        remove => _onEvent -= value;
    }

    /// <summary>
    /// With no subscriber the delegate is null and the event is dropped without error.
    /// </summary>
    protected void OnEvent() => _onEvent?.Invoke();
}

public sealed class StartAnimationEventCollector : AbstractEventCollector, IStartableAnimation
{
    public void StartAnimation() => OnEvent();
}

public sealed class EndAnimationCollector : AbstractEventCollector, IEndedAnimation
{
    public void EndAnimation() => OnEvent();
}

public sealed class ResetEventCollector : AbstractEventCollector, IResettable
{
    public void Reset() => OnEvent();
}

/// <summary>Forwards one collector's event to components elsewhere on the figure.</summary>
public abstract class AbstractEventEmitter<TCollector> : Behaviour
    where TCollector : AbstractEventCollector
{
    [Authored] protected TCollector? _collector;

    protected override void Start() => Setup();

    /// <summary>
    /// An override must call this base version, or its HandleEvent is never subscribed. Without a
    /// collector the emitter stays silent.
    /// </summary>
    protected virtual void Setup()
    {
        // Never unsubscribed: the emitter lives as long as the figure.
        if (_collector != null)
            _collector.onEvent += HandleEvent;
    }

    protected abstract void HandleEvent();

    protected static T?[] AsInterfaces<T>(Component?[]? components)
        where T : class
    {
        // The result keeps the input's length and order, and a null input gives an empty array. A
        // component that lacks the interface becomes null: of three components where only the
        // second lacks it, the result is first, null, third. Callers must therefore skip nulls.
        var list = new T?[components?.Length ?? 0];
        for (int i = 0; i < list.Length; i++)
            list[i] = components![i] as T;
        return list;
    }
}

public sealed class StartAnimationEmitter : AbstractEventEmitter<StartAnimationEventCollector>
{
    [Authored] private Component?[] _startableAnimationsMono = [];
    /// <summary>
    /// Cast once in Setup, so later changes to the authored array have no effect here.
    /// </summary>
    private IStartableAnimation?[] _startableAnimations = [];

    protected override void Setup()
    {
        base.Setup();
        _startableAnimations = AsInterfaces<IStartableAnimation>(_startableAnimationsMono);
    }

    protected override void HandleEvent()
    {
        // Targets run in authored order, and an exception from one keeps the later ones from being
        // called.
        foreach (var target in _startableAnimations)
            target?.StartAnimation();
    }
}

public sealed class EndAnimationEmitter : AbstractEventEmitter<EndAnimationCollector>
{
    [Authored] private Component?[] _endedAnimationsMono = [];
    private IEndedAnimation?[] _endedAnimations = [];

    protected override void Setup()
    {
        base.Setup();
        _endedAnimations = AsInterfaces<IEndedAnimation>(_endedAnimationsMono);
    }

    protected override void HandleEvent()
    {
        foreach (var target in _endedAnimations)
            target?.EndAnimation();
    }
}

public sealed class ResetEventEmitter : AbstractEventEmitter<ResetEventCollector>
{
    [Authored] private Component?[] _resettabliesMono = [];
    private IResettable?[] _resettablies = [];

    protected override void Setup()
    {
        base.Setup();
        _resettablies = AsInterfaces<IResettable>(_resettabliesMono);
    }

    protected override void HandleEvent()
    {
        foreach (var target in _resettablies)
            target?.Reset();
    }
}

/*
 * Carries animation events from an animated object to components elsewhere. A call to a
 * collector's interface method raises its onEvent, and the emitter subscribed to that collector
 * then calls the same interface method on its authored targets. Emitters subscribe in Start and
 * unsubscribe in OnDestroy, so an event raised before Start is not forwarded. The targets are cast
 * to their interface once, during Setup, and later events use that stored array.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay;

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
    /// Runs the handlers synchronously in subscription order; with no subscriber the field is null
    /// and the call does nothing.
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

/// <summary>
/// Forwards one collector's event to components elsewhere on the figure, from its first frame
/// until it is destroyed. Each authored list entry must take the emitter's notification; the
/// content check tells one that does not, which would otherwise be dropped without a word.
/// </summary>
public abstract class AbstractEventEmitter<TCollector> : Behaviour, IAuthoredChecked
    where TCollector : AbstractEventCollector
{
    [Authored] protected TCollector? _collector;
    /// <summary>
    /// The collector actually subscribed to, kept apart from the authored field so that OnDestroy
    /// unsubscribes from the same one even if that field has changed.
    /// </summary>
    private TCollector? _subscribed;
    private Action? _handler;

    protected override void Start() => Setup();

    protected virtual void Setup()
    {
        if (_collector == null)
            return;
        _handler ??= HandleEvent;
        // Setup must run only once per emitter: a second run would add the handler again, doubling
        // each notification, while OnDestroy removes one subscription.
        _collector.onEvent += _handler;
        _subscribed = _collector;
    }

    // A destroyed emitter forwards nothing more, though its collector lives on.
    protected override void OnDestroy()
    {
        // Null when Start has not run or no collector was authored; then there is nothing to undo.
        if (_subscribed != null)
            _subscribed.onEvent -= _handler;
        _subscribed = null;
    }

    protected abstract void HandleEvent();

    public abstract void CheckAuthored(List<AuthoredProblem> problems);

    protected static void CheckList<T>(List<AuthoredProblem> problems, string field, Component?[]? components)
        where T : class
    {
        for (int i = 0; i < (components?.Length ?? 0); i++)
        {
            // Empty entries pass unreported, since the pattern needs a non-null component. A wrong
            // component at index 2 is reported under the field name followed by [2].
            if (components![i] is { } c and not T)
                problems.Add(new($"{field}[{i}]", $"{c.GetType().Name} on '{c.Name}' does not take {typeof(T).Name} notifications; the emitter would skip it"));
        }
    }

    protected static T?[] AsInterfaces<T>(Component?[]? components)
        where T : class
    {
        // Keeps the authored length and positions: of three entries with the second unsuitable,
        // the result is first, null, third. Callers must therefore skip nulls. A null array gives
        // an empty one.
        var list = new T?[components?.Length ?? 0];
        for (int i = 0; i < list.Length; i++)
            list[i] = components![i] as T;
        return list;
    }
}

public sealed class StartAnimationEmitter : AbstractEventEmitter<StartAnimationEventCollector>
{
    [Authored] private Component?[] _startableAnimationsMono = [];
    private IStartableAnimation?[] _startableAnimations = [];

    protected override void Setup()
    {
        base.Setup();
        _startableAnimations = AsInterfaces<IStartableAnimation>(_startableAnimationsMono);
    }

    public override void CheckAuthored(List<AuthoredProblem> problems) =>
        CheckList<IStartableAnimation>(problems, nameof(_startableAnimationsMono), _startableAnimationsMono);

    protected override void HandleEvent()
    {
        // Targets are called in authored order, and an exception from one keeps the later ones
        // from being told.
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

    public override void CheckAuthored(List<AuthoredProblem> problems) =>
        CheckList<IEndedAnimation>(problems, nameof(_endedAnimationsMono), _endedAnimationsMono);

    protected override void HandleEvent()
    {
        // A PlayerAttack in this list has its reload marked as passed here, so its next attack
        // need not wait.
        foreach (var target in _endedAnimations)
            target?.EndAnimation();
    }
}

public sealed class ResetEventEmitter : AbstractEventEmitter<ResetEventCollector>
{
    /// <summary>
    /// A ResetEventCollector is itself resettable, so it can be listed to chain emitters; listing
    /// this emitter's own collector would recurse without end.
    /// </summary>
    [Authored] private Component?[] _resettabliesMono = [];
    private IResettable?[] _resettablies = [];

    protected override void Setup()
    {
        base.Setup();
        _resettablies = AsInterfaces<IResettable>(_resettabliesMono);
    }

    public override void CheckAuthored(List<AuthoredProblem> problems) =>
        CheckList<IResettable>(problems, nameof(_resettabliesMono), _resettabliesMono);

    protected override void HandleEvent()
    {
        foreach (var target in _resettablies)
            target?.Reset();
    }
}

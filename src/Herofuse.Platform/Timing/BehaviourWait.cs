using System.Runtime.CompilerServices;

namespace Herofuse.Platform;

/// <summary>
/// What a behaviour awaits to wait: <c>await Wait(0.5f)</c> or <c>await WaitRealtime(100)</c>.
/// The rest of the method runs on the main thread, in the frame's continuations, once the time
/// has passed; if the behaviour is destroyed first it never runs, so no guard is needed after it.
/// </summary>
public readonly struct BehaviourWait
{
    private readonly Behaviour _owner;
    private readonly double _due;
    private readonly bool _real;

    internal BehaviourWait(Behaviour owner, double due, bool real)
    {
        _owner = owner;
        _due = due;
        _real = real;
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly BehaviourWait _wait;

        internal Awaiter(BehaviourWait wait) => _wait = wait;

        // Always through the scheduler, even for zero: the method resumes in the continuations.
        public bool IsCompleted => false;

        public void GetResult() { }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            var owner = _wait._owner;
            if (owner.IsDestroyed) return; // ends silently, like a wait cut short
            owner.Engine.Scheduler.AddWait(owner, _wait._due, _wait._real, continuation);
        }
    }
}

namespace Herofuse.Platform.Tests.Timing;

/// <summary>A behaviour's waits: real or scaled time, on the main thread, and over when the behaviour is.</summary>
public sealed class BehaviourWaitTests
{
    private sealed class Waiter : Behaviour
    {
        public int Resumed;
        public int ResumedFrame = -1;
        public int Thread;
        public int Frame;

        protected internal override void Update() => Frame++;

        public async void Real(int ms)
        {
            await WaitRealtime(ms);
            Resume();
        }

        public async void Scaled(float seconds)
        {
            await Wait(seconds);
            Resume();
        }

        public async void Twice(float seconds)
        {
            await Wait(seconds);
            Resumed++;
            await Wait(seconds);
            Resume();
        }

        public void Ping() => Resumed += 100;

        private void Resume()
        {
            Resumed++;
            ResumedFrame = Frame;
            Thread = Environment.CurrentManagedThreadId;
        }
    }

    // kind, time scale, amount (ms or scaled s), the frame (1/60 s, counted from 1) it resumes in
    public static TheoryData<string, float, float, int> Waits => new()
    {
        { "real", 1f, 100, 6 },     // 100 ms: the sixth frame reaches it
        { "real", 0.3f, 100, 6 },   // slow motion does not stretch real time
        { "real", 1f, 0, 1 },       // zero still goes through the continuations: the next ones
        { "scaled", 1f, 0.5f, 30 },
        { "scaled", 0.5f, 0.5f, 60 }, // half speed: twice as long
        { "scaled", 0f, 0.1f, -1 },   // paused time never gets there
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Resumes_on_the_main_thread_once_its_time_has_passed(string kind, float scale, float amount, int frame)
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        host.Engine.Time.TimeScale = scale;
        if (kind == "real") w.Real((int)amount); else w.Scaled(amount);
        Assert.Equal(0, w.Resumed);
        host.Step(Math.Max(frame, 0) + 5);
        Assert.Equal(frame < 0 ? -1 : frame, w.ResumedFrame);
        if (frame >= 0) Assert.Equal(Environment.CurrentManagedThreadId, w.Thread);
    }

    [Theory]
    [InlineData("real", false)]
    [InlineData("scaled", false)]
    [InlineData("real", true)]    // the whole object goes
    [InlineData("scaled", true)]
    public void A_wait_ends_silently_with_its_behaviour(string kind, bool wholeObject)
    {
        var host = new HeadlessHost();
        using var logs = Log.Record();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var other = new SceneObject("other").AddComponent<Waiter>();
        if (kind == "real") { w.Real(200); other.Real(200); } else { w.Scaled(0.2f); other.Scaled(0.2f); }
        host.Step(3);
        if (wholeObject) SceneObject.Destroy(w.SceneObject); else SceneObject.Destroy(w);
        host.Step(30);
        Assert.Equal(0, w.Resumed);
        Assert.Equal(1, other.Resumed);
        Assert.Empty(logs.Entries);
    }

    [Fact]
    public void A_behaviour_destroyed_between_two_waits_never_comes_back_and_cancelling_calls_keeps_waits()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Twice(0.1f);
        w.Invoke(nameof(Waiter.Ping), 0.05f);
        w.CancelInvoke(); // calls by name only
        host.Step(8);
        Assert.Equal(1, w.Resumed);
        SceneObject.Destroy(w.SceneObject);
        host.Step(20);
        Assert.Equal(1, w.Resumed);
    }

    [Fact]
    public void Awaiting_on_an_already_destroyed_behaviour_does_not_resume()
    {
        var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        SceneObject.Destroy(w);
        host.Step();
        w.Scaled(0f);
        host.Step(3);
        Assert.Equal(0, w.Resumed);
    }
}

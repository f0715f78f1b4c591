using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests;

/// <summary>Hit-stops: frames that hold the picture while real time passes and the game stands.</summary>
public sealed class FreezeTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates, Presses;
        public float GameTime;
        protected internal override void Update()
        {
            Updates++;
            GameTime += Time.DeltaTime;
            if (Input.PointerDown) Presses++;
        }
    }

    [Fact]
    public void A_freeze_holds_whole_frames_of_real_time_runs_nothing_of_the_game_and_never_stacks()
    {
        var host = new HeadlessHost();
        var counter = new SceneObject(host.Engine, "c").AddComponent<Counter>();
        int renders = 0;
        host.Engine.Render = () => renders++;
        host.Step(2);
        Assert.Equal(2, counter.Updates);

        host.Engine.Time.Freeze(0.06f);
        host.Engine.Time.Freeze(0.03f); // a shorter one asked for meanwhile does not add up
        double real = host.Engine.Time.RealNow;
        float game = (float)host.Engine.Time.TimeSinceStart;
        int frames = host.Engine.Time.FrameCount;
        host.StepUntil(() => host.Engine.Time.FreezeLeft <= 0, 20);
        // 60 ms at 60 frames a second: four frames held, drawn every time, the game untouched.
        Assert.Equal(0.0667, host.Engine.Time.RealNow - real, 3);
        Assert.Equal(2, counter.Updates);
        Assert.Equal(6, renders);
        Assert.Equal(game, (float)host.Engine.Time.TimeSinceStart);
        Assert.Equal(frames, host.Engine.Time.FrameCount);

        host.Step();
        Assert.False(host.Engine.Time.IsFrozen);
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3 / 60f, counter.GameTime, 5);
    }

    [Fact]
    public void A_tap_during_a_freeze_reaches_the_game_in_the_first_frame_after_it()
    {
        var host = new HeadlessHost();
        var counter = new SceneObject(host.Engine, "c").AddComponent<Counter>();
        host.Step();
        host.Engine.Time.Freeze(0.05f);
        host.Input.Tap(new Vector2(10, 10)); // pressed and let go while the picture holds
        host.Step(3);
        Assert.True(host.Engine.Time.IsFrozen);
        Assert.Equal(0, counter.Presses);
        host.Step();
        Assert.False(host.Engine.Time.IsFrozen);
        Assert.Equal(1, counter.Presses);
        host.Step(3);
        Assert.Equal(1, counter.Presses);
    }
}

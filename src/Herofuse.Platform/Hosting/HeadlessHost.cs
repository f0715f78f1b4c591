namespace Herofuse.Platform;

/// <summary>Runs the engine without a window: manual clock, scripted input, fixed frame time.</summary>
public sealed class HeadlessHost
{
    public Engine Engine { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();

    public HeadlessHost()
    {
        Engine = new Engine(Clock) { InputSource = Input };
    }

    /// <summary>Runs frames of dt real seconds each.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Engine.Frame();
        }
    }

    /// <summary>Runs frames until the condition holds or the limit passes; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, dt);
        }
        return condition();
    }

    public void StepSeconds(double seconds, float dt = 1f / 60f) => Step((int)Math.Ceiling(seconds / dt - 1e-6), dt);
}

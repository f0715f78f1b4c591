/*
 * Measures how fast the whole app runs headless and where its frame time goes. Run swaps a
 * TimedHost in behind App.HostFactory, lets App.Run play the fights on it, then turns the counters
 * left on the host into printed figures. The host adds ScenePhaseProbe and ScenePhaseProbeEnd to
 * the engine: the first stamps the start of a frame after input, the second closes it at the end
 * of the frame. Index 0 stands for the selection scene and 1 for the other scenes, in the probe's
 * arrays and in the MomentTimer's rows alike.
 */
using System.Diagnostics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// The game as a headless run plays it: the app with --autoplay through the selection scene and
/// twelve fights, on the manual clock as fast as it can. Frame time is split by the scene shown.
/// </summary>
public sealed class LoopBenchmark : IBenchmark
{
    public string Name => "loop";

    public string Description => "12 autoplayed fights headless through the selection scene (simulated s per wall s, us per selection and ring frame); [--fights N] [--seed N] [--moments: us per moment of the frame by scene] [--spread: median, max and the share of the costliest frames]";

    public void Run(string[] args)
    {
        string fights = Arg(args, "--fights") ?? "12";
        string seed = Arg(args, "--seed") ?? "1";
        bool moments = Array.IndexOf(args, "--moments") >= 0;
        bool spread = Array.IndexOf(args, "--spread") >= 0;
        // The process id in the name keeps benchmarks running at the same time out of each other's
        // saved data.
        string data = Path.Combine(Path.GetTempPath(), "herofuse-loop-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        var host = new TimedHost { Moments = moments, Spread = spread };
        // HostFactory is shared by the process, so the previous one is kept and put back in the
        // finally block, even when the app throws.
        var factory = App.HostFactory;
        App.HostFactory = _ => host;
        Log.ConsoleEnabled = false;
        int code;
        try
        {
            code = App.Run(["--headless", "--autoplay", "--fights", fights, "--seed", seed, "--data-dir", data], TextWriter.Null, Console.Error);
        }
        finally
        {
            App.HostFactory = factory;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (code != 0) { Console.Error.WriteLine($"loop: the run ended with code {code}"); return; }
        var probe = host.Probe!;
        double wall = Stopwatch.GetElapsedTime(0, host.WallTicks).TotalSeconds;
        // Simulated seconds over wall seconds: with a frame time of 0.02 s, 6000 frames in 4 s of
        // wall time would give 30.
        Program.Print("loop_speed_over_real_time", wall > 0 ? host.Frames * (double)HeadlessAppHost.DefaultFrameTime / wall : 0);
        Program.Print("loop_selection_us_per_frame", probe.UsPerFrame(0));
        Program.Print("loop_ring_us_per_frame", probe.UsPerFrame(1));
        Program.Print("loop_frames", host.Frames);
        Program.Print("loop_selection_frames", probe.Frames[0]);
        Program.Print("loop_ring_frames", probe.Frames[1]);
        Program.Print("loop_wall_s", wall);
        if (spread)
        {
            PrintSpread("loop_selection_", probe.Spread[0]);
            PrintSpread("loop_ring_", probe.Spread[1]);
        }
        if (host.Timer == null) return;
        host.Timer.Print("loop_selection_", 0);
        host.Timer.Print("loop_ring_", 1);
    }

    // How far the scene's total rests on its few costly frames (first uses, spawns, loads of effects).
    private static void PrintSpread(string prefix, List<double> frames)
    {
        if (frames.Count == 0) return;
        frames.Sort();
        double total = frames.Sum();
        Program.Print(prefix + "frame_us_median", frames[frames.Count / 2]);
        Program.Print(prefix + "frame_us_max", frames[^1]);
        Program.Print(prefix + "top1pct_share", frames.Skip((int)(frames.Count * 0.99)).Sum() / total);
        Program.Print(prefix + "top5pct_share", frames.Skip((int)(frames.Count * 0.95)).Sum() / total);
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The app's headless host, timed from its first frame to its last.</summary>
    private sealed class TimedHost : IAppHost
    {
        private readonly HeadlessAppHost _inner = new(paced: false);
        public ScenePhaseProbe? Probe;
        public bool Moments, Spread;
        public MomentTimer? Timer;
        public long WallTicks;
        public long Frames;

        public Engine CreateEngine(AppOptions options)
        {
            var engine = _inner.CreateEngine(options);
            Probe = engine.GetSystem<ScenePhaseProbe>();
            // Set before the first frame runs, because the probe stores single frame times only
            // while this is on.
            Probe.KeepFrames = Spread;
            engine.GetSystem<ScenePhaseProbeEnd>();
            if (Moments)
            {
                Timer = MomentTimer.Attach(engine);
                // Without the split the timer would add both scenes to row 0 and leave row 1
                // empty.
                Timer.SplitByScene = true;
            }
            return engine;
        }

        public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
        {
            // The clock starts here, so creating the engine is not part of the wall time.
            long t0 = Stopwatch.GetTimestamp();
            int code = _inner.Run(engine, options, quitRequested);
            WallTicks = Stopwatch.GetTimestamp() - t0;
            Frames = Probe!.Frames[0] + Probe.Frames[1];
            return code;
        }

        public void Dispose() => _inner.Dispose();
    }
}

/// <summary>Frame time by scene: [0] the selection scene (build index 0), [1] every other.</summary>
internal sealed class ScenePhaseProbe : EngineSystem
{
    public readonly long[] Ticks = new long[2];
    public readonly long[] Frames = new long[2];
    /// <summary>With <see cref="KeepFrames"/>: every frame's us, by scene.</summary>
    public readonly List<double>[] Spread = [new(), new()];
    public bool KeepFrames;
    private long _start;

    /// <summary>
    /// The lowest order here and the highest in ScenePhaseProbeEnd put the other systems' work
    /// between the two stamps, the MomentTimer's included.
    /// </summary>
    public override int Order => int.MinValue;

    public override void AfterInput() => _start = Stopwatch.GetTimestamp();

    internal void End()
    {
        // The scene is read as the frame closes, so a frame that changes scene is booked whole to
        // the one active at its end.
        int at = Engine.SceneManager.ActiveScene.BuildIndex == 0 ? 0 : 1;
        long ticks = Stopwatch.GetTimestamp() - _start;
        Ticks[at] += ticks;
        Frames[at]++;
        if (KeepFrames) Spread[at].Add(Stopwatch.GetElapsedTime(0, ticks).TotalMicroseconds);
    }

    public double UsPerFrame(int at) => Frames[at] > 0 ? Stopwatch.GetElapsedTime(0, Ticks[at]).TotalMicroseconds / Frames[at] : 0;
}

internal sealed class ScenePhaseProbeEnd : EngineSystem
{
    public override int Order => int.MaxValue;

    public override void EndOfFrame() => Engine.FindSystem<ScenePhaseProbe>()?.End();
}

using System.Diagnostics;
using Herofuse.Gameplay;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse.Bench;

/// <summary>
/// The game's own scenes in a window: the selection scene at level 0 as it first shows, and the
/// first ring mid-fight (autoplayed, hits and their popups coming every half second), each at a
/// phone's small and large portrait size. Frame time is the whole frame; bytes are the renderer's.
/// </summary>
public sealed class RenderScenesBenchmark : IBenchmark
{
    public string Name => "render-scenes";

    public string Description => "the real selection scene and a ring mid-fight at 450x800 and 720x1280 (ms, renderer bytes, triangles per frame); [--frames N] [--sizes WxH,..] [--flat-detail]";

    // The ring's hits begin about 150 frames in; the fight is decided near frame 800.
    private const int SelectionWarmup = 60, RingWarmup = 180;

    public void Run(string[] args)
    {
        // One window per process: a display under xvfb-run does not outlive its first window.
        if (Arg(args, "--one") is { } one)
        {
            var wh = (Arg(args, "--size") ?? "450x800").Split('x');
            int w = int.Parse(wh[0]), h = int.Parse(wh[1]);
            int frames = int.TryParse(Arg(args, "--frames"), out int f) ? f : 300;
            int scene = one == "ring" ? 1 : 0;
            var (ms, bytes, tris) = Scene(scene, w, h, scene == 1 ? RingWarmup : SelectionWarmup, frames, args.Contains("--flat-detail"));
            string tag = w + "x" + h;
            Program.Print($"render_{one}_ms_per_frame_{tag}", ms);
            Program.Print($"render_{one}_bytes_per_frame_{tag}", bytes);
            Program.Print($"render_{one}_triangles_{tag}", tris);
            return;
        }
        var passOn = new List<string>();
        if (Arg(args, "--frames") is { } n) { passOn.Add("--frames"); passOn.Add(n); }
        if (args.Contains("--flat-detail")) passOn.Add("--flat-detail");
        foreach (var size in (Arg(args, "--sizes") ?? "450x800,720x1280").Split(','))
            foreach (var scene in new[] { "selection", "ring" })
                WindowBench.Child(Name, ["--one", scene, "--size", size, .. passOn], "-screen 0 1400x1400x24");
    }

    private static (double ms, double bytes, double triangles) Scene(int scene, int width, int height, int warmup, int frames, bool flat)
    {
        var engine = new Engine(new ManualClock());
        engine.Time.FixedFrameTime = 1f / 60f;
        engine.Seed(7);
        Log.ConsoleEnabled = false;
        var content = Content.Attach(engine, Herofuse.App.DefaultContentDir);
        if (scene == 1)
        {
            // A tough enemy of the first ring, so the fight still runs when the measure ends.
            engine.Store.SetInt(Helper.LEVEL_PARAMETER, 6);
            if (!RingStart.MergeHeroes(content, ["Hulk"], Console.Error)) return (0, 0, 0);
            var run = engine.GetSystem<FightRun>();
            engine.GetSystem<FightRunEnd>();
            run.Autoplay = true;
            run.FightLimit = 1;
        }
        engine.SceneManager.LoadSceneNow(scene);

        long renderBytes = 0, triangles = 0;
        bool measuring = false;
        var watch = new Stopwatch();
        var options = WindowBench.Options(warmup + frames);
        options.Width = width;
        options.Height = height;
        options.OnStarted = host =>
        {
            host.Renderer.RoundDetailBySize = !flat;
            var draw = engine.Render!;
            engine.Render = () =>
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                draw();
                if (measuring) renderBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            };
        };
        options.AfterFrame = host =>
        {
            if (measuring) triangles += host.Renderer.TrianglesLastFrame;
            if (host.FrameIndex == warmup)
            {
                GC.Collect();
                measuring = true;
                watch.Start();
            }
        };
        int code = DesktopHost.Run(engine, options);
        watch.Stop();
        if (code != 0) { Console.Error.WriteLine("render-scenes: the window run failed"); return (0, 0, 0); }
        // The last frame's triangles are read at the next frame's start: frames - 1 complete counts.
        return (watch.Elapsed.TotalMilliseconds / frames, renderBytes / (double)frames, triangles / (double)Math.Max(1, frames - 1));
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

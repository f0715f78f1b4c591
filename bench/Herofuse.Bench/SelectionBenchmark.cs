/*
 * Measures the time and allocated bytes per frame of scene 0 in two phases that share one headless
 * host. Run loads the scene, steps it through a warm-up and measures it idle, then presses on a
 * hero and measures again while the pointer moves. Both phases go through Steady, and the second
 * starts from the state the first left behind.
 */
using System.Diagnostics;
using System.Numerics;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// The selection scene at level 0, headless at 1/60 s frames: first idle (heroes animated, the
/// tutorial hand sweeping, hints pulsing), then with the hinted hero hanging limp on a pointer
/// that circles over the stage.
/// </summary>
public sealed class SelectionBenchmark : IBenchmark
{
    private const int WarmUp = 240;
    private const int Frames = 1200;

    public string Name => "selection";

    public string Description => "the selection scene at level 0: idle with the tutorial, then a limp hero dragged in circles (us and bytes per frame); [--content DIR] [--moments: us per moment of the frame]";

    public void Run(string[] args)
    {
        int at = Array.IndexOf(args, "--content");
        string content = at >= 0 && at + 1 < args.Length ? args[at + 1] : Herofuse.App.DefaultContentDir;
        var host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        Content.Attach(host.Engine, content);
        host.Engine.SceneManager.LoadSceneNow(0);
        var moments = Array.IndexOf(args, "--moments") >= 0 ? MomentTimer.Attach(host.Engine) : null;
        host.Step(WarmUp);

        moments?.Reset();
        var (us, bytes) = Steady(host, Frames, null);
        Program.Print("selection_idle_us_per_frame", us);
        Program.Print("selection_idle_bytes_per_frame", bytes);
        moments?.Print("selection_idle_");

        // Press on the hinted hero's pick collider and keep the pointer down.
        var camera = Helper.CameraMain!;
        var pick = host.Engine.SceneManager.ActiveScene.Find("Heroes/Electro")!.GetComponent<CapsuleCollider>()!;
        // The collider's centre is in its own local space, so it goes to world space before the
        // camera projects it.
        var p = camera.WorldToScreenPoint(pick.Transform.TransformPoint(pick.Center));
        var centre = new Vector2(p.X, p.Y);
        var input = host.Input;
        input.Press(centre);
        // DragAndDrop reads the press in its Update, so DragObject can only be set once a frame
        // has run.
        host.Step();
        var drag = host.Engine.SceneManager.FindFirstActive<DragAndDrop>()!;
        if (drag.DragObject == null) { Console.Error.WriteLine("selection: the press picked no hero"); return; }
        host.Step(WarmUp);
        // The circle advances 0.05 radians a frame, a turn in about 126 frames, so 1200 frames
        // make roughly nine and a half turns.
        moments?.Reset();
        (us, bytes) = Steady(host, Frames, i => input.MoveTo(centre + 120f * new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f))));
        Program.Print("selection_drag_us_per_frame", us);
        Program.Print("selection_drag_bytes_per_frame", bytes);
        moments?.Print("selection_drag_");
    }

    private static (double us, double bytes) Steady(HeadlessHost host, int frames, Action<int>? beforeFrame)
    {
        GC.Collect();
        // This counter covers the calling thread only and keeps growing across collections, so the
        // difference is bytes allocated, not bytes still live.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // Runs inside the timed span, so the pointer move counts toward the drag figures.
            beforeFrame?.Invoke(i);
            host.Step();
        }
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
        return (us, (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)frames);
    }
}

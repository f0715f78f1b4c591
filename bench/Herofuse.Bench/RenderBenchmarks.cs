using System.Diagnostics;
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;
using Raylib_cs;

namespace Herofuse.Bench;

/// <summary>Runs a window benchmark in this process when a display exists, else again under xvfb-run.</summary>
internal static class WindowBench
{
    public const string ChildFlag = "--in-xvfb";

    /// <summary>True when the caller should go on here; false when the run happened in a child (or could not).</summary>
    public static bool HereOrUnderXvfb(string name, string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || args.Contains(ChildFlag)) return true;
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        if (xvfb == null)
        {
            Console.Error.WriteLine($"{name}: no DISPLAY and no xvfb-run (apt-get install -y xvfb xauth libgl1-mesa-dri)");
            return false;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", typeof(WindowBench).Assembly.Location, name })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(ChildFlag);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return false;
    }

    /// <summary>Runs this benchmark again in a child process with a window of its own (under xvfb-run when there is no display).</summary>
    public static void Child(string name, IEnumerable<string> args, string screen)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "/usr/bin/xvfb-run") { UseShellExecute = false };
        if (!display)
            foreach (var a in new[] { "-a", "-s", screen, "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add(name);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(ChildFlag);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    public static DesktopOptions Options(int frames) => new()
    {
        Title = "Herofuse bench", Frames = frames, VSync = false, Mute = true, Width = 450, Height = 800,
        ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
    };
}

/// <summary>
/// The renderer on a busy scene: 20 stick figures of primitives with particles and UI, 600
/// measured frames; then the same meshes drawn by a bare Raylib loop for comparison.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    public string Description => "20 primitive stick figures + particles + UI, 600 frames in a window (ms, bytes per frame; bare Raylib ms)";

    private const int Warmup = 60;

    public void Run(string[] args)
    {
        if (!WindowBench.HereOrUnderXvfb(Name, args)) return;
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;

        var engine = new Engine(new ManualClock());
        engine.Time.FixedFrameTime = 1f / 60f;
        Showcase.Build(engine, figures: 20);

        long bytes0 = 0, bytes = 0;
        var watch = new Stopwatch();
        // Processor time of the whole process (the software GL's threads too): steadier than the
        // wall clock on a busy machine.
        TimeSpan cpu0 = default, cpu = default;
        var options = WindowBench.Options(Warmup + frames);
        options.AfterFrame = host =>
        {
            if (host.FrameIndex == Warmup)
            {
                GC.Collect();
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                watch.Start();
            }
            else if (host.FrameIndex == Warmup + frames)
            {
                watch.Stop();
                cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
        };
        int code = DesktopHost.Run(engine, options);
        if (code != 0) { Console.Error.WriteLine("render: the window run failed"); return; }
        Program.Print("render_ms_per_frame", watch.Elapsed.TotalMilliseconds / frames);
        Program.Print("render_cpu_ms_per_frame", cpu.TotalMilliseconds / frames);
        Program.Print("render_bytes_per_frame", Math.Max(0, bytes) / (double)frames);
        Program.Print("render_raw_raylib_ms_per_frame", RawRaylib(engine, frames));
    }

    /// <summary>The same meshes and world matrices drawn by Raylib's own material and camera, nothing else.</summary>
    private static unsafe double RawRaylib(Engine engine, int frames)
    {
        engine.MakeCurrent();
        var items = new List<(Platform.Mesh mesh, Matrix4x4 model, Raylib_cs.Color color)>();
        var list = engine.GetSystem<RenderWorld>().Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh == null || r.Material == null) continue;
            items.Add((r.Mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), SceneRenderer.ToRl(r.Material.Color)));
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Same window flags as the game's window, so only the drawing differs.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "raw raylib");
        var meshes = new Dictionary<Platform.Mesh, Raylib_cs.Mesh>();
        foreach (var (m, _, _) in items)
        {
            if (meshes.ContainsKey(m)) continue;
            var rm = new Raylib_cs.Mesh(m.VertexCount, m.IndexCount / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocIndices();
            for (int v = 0; v < m.VertexCount; v++)
            {
                rm.Vertices[v * 3] = m.Vertices[v].X; rm.Vertices[v * 3 + 1] = m.Vertices[v].Y; rm.Vertices[v * 3 + 2] = m.Vertices[v].Z;
                var n = m.HasNormals ? m.Normals[v] : Vector3.UnitY;
                rm.Normals[v * 3] = n.X; rm.Normals[v * 3 + 1] = n.Y; rm.Normals[v * 3 + 2] = n.Z;
            }
            for (int t = 0; t < m.IndexCount; t++) rm.Indices[t] = (ushort)m.Triangles[t];
            Raylib.UploadMesh(ref rm, false);
            meshes[m] = rm;
        }
        var material = Raylib.LoadMaterialDefault();
        var cam = new Camera3D(new Vector3(0, 7.5f, -15f), new Vector3(0, 1.5f, 2f), Vector3.UnitY, 42f, CameraProjection.Perspective);
        var watch = new Stopwatch();
        for (int frame = 0; frame < Warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == Warmup) watch.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            foreach (var (m, model, color) in items)
            {
                material.Maps[0].Color = color;
                Raylib.DrawMesh(meshes[m], material, model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        watch.Stop();
        foreach (var rm in meshes.Values) Raylib.UnloadMesh(rm);
        Raylib.CloseWindow();
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>From process start to the first frame on screen: window, shaders, font, content and boot scene.</summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";

    public string Description => "process start to the end of the first drawn frame of the boot scene (ms)";

    public void Run(string[] args)
    {
        if (!WindowBench.HereOrUnderXvfb(Name, args)) return;
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var engine = new Engine();
        var content = Content.Attach(engine, Path.Combine(AppContext.BaseDirectory, "content"));
        if (content.SceneCount > 0) engine.SceneManager.LoadSceneNow(0);
        double ms = 0;
        var options = WindowBench.Options(1);
        options.AfterFrame = _ => ms = (DateTime.UtcNow - started).TotalMilliseconds;
        if (DesktopHost.Run(engine, options) != 0) { Console.Error.WriteLine("startup: the window run failed"); return; }
        Program.Print("startup_ms_to_first_frame", ms);
    }
}

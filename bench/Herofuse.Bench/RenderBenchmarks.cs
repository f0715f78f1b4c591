/*
 * Runs the benchmarks that need a window: the frame cost of a busy scene, and the time from the
 * app's launch to its first frame. Both Run methods first ask WindowBench whether to go on in this
 * process or stop because a child was tried instead. RenderBenchmark has DesktopHost draw the
 * showcase and takes its readings in the AfterFrame callback. RawRaylib and SameWorkRaylib then
 * draw that engine's final state in windows of their own, so they have to run after it.
 * StartupBenchmark measures from outside, by launching the app and watching its output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;
using Raylib_cs;

namespace Herofuse.Bench;

/// <summary>Runs a window benchmark in this process when a display exists, else again under xvfb-run.</summary>
internal static class WindowBench
{
    /// <summary>
    /// Ends the recursion: a child started with this flag goes on in its own process even if
    /// DISPLAY is still empty.
    /// </summary>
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
        // Without the shell and without redirection the child writes to this console, so its
        // result lines appear as if printed here.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // For xvfb-run, -a picks a free server number and -s hands the next string to the X
        // server. What follows is the command to run: this same assembly with the benchmark's
        // name.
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
        // Unlike HereOrUnderXvfb, this starts a child even when a display exists; the display only
        // decides between dotnet directly and dotnet under xvfb-run. The screen string is used in
        // the second case alone.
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

    /// <summary>
    /// VSync is off so that the frame time is not held to the display's refresh rate. The size
    /// matches the 450 by 800 windows of the plain Raylib loops, which keeps the pixel load
    /// comparable.
    /// </summary>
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

    /// <summary>
    /// Frames drawn before measuring starts, in the engine's run and in both plain Raylib loops
    /// alike.
    /// </summary>
    private const int Warmup = 60;

    public void Run(string[] args)
    {
        if (!WindowBench.HereOrUnderXvfb(Name, args)) return;
        // Only the first argument can be a frame count; anything that is not a number, such as the
        // child flag, leaves it at 600.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;

        var engine = new Engine(new ManualClock());
        // A fixed frame time advances the scene by 1/60 s per frame however fast it is drawn, so
        // quick and slow machines get the same scene.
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
            // With 600 frames, counting starts at index 60 and stops at 660. That is also the
            // frame total given to Options, so the two sums must stay equal or the closing
            // readings are not taken.
            if (host.FrameIndex == Warmup)
            {
                GC.Collect();
                // Reading the processor time makes a Process object: outside the counted bytes.
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
            }
            else if (host.FrameIndex == Warmup + frames)
            {
                // The watch stops first and the bytes are read next, so that the Process object
                // made for the last reading counts in neither.
                watch.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            }
        };
        int code = DesktopHost.Run(engine, options);
        if (code != 0) { Console.Error.WriteLine("render: the window run failed"); return; }
        Program.Print("render_ms_per_frame", watch.Elapsed.TotalMilliseconds / frames);
        Program.Print("render_cpu_ms_per_frame", cpu.TotalMilliseconds / frames);
        Program.Print("render_bytes_per_frame", Math.Max(0, bytes) / (double)frames);
        // Raylib has one window per process, so these loops wait until the host's run is over, and
        // each closes its window before the next opens.
        Program.Print("render_raw_raylib_ms_per_frame", RawRaylib(engine, frames));
        Program.Print("render_same_work_raylib_ms_per_frame", SameWorkRaylib(engine, frames));
    }

    /// <summary>
    /// The showcase's last frame drawn again and again the plain Raylib way, doing the passes the
    /// renderer does: a depth map from the sun for every caster, each mesh with the game's lit
    /// shader reading it (DrawMesh with a material), the sky gradient, every live particle as a
    /// billboard, and every text with its outline copies, shadow and fill.
    /// </summary>
    private static unsafe double SameWorkRaylib(Engine engine, int frames)
    {
        engine.MakeCurrent();
        var world = engine.GetSystem<RenderWorld>();
        var items = new List<(Platform.Mesh mesh, Matrix4x4 model, Platform.Material mat, bool casts)>();
        for (int i = 0; i < world.Renderers.Count; i++)
        {
            var r = world.Renderers[i];
            // Renderers without a mesh, vertices or a material have nothing to draw and are left
            // out before any timing.
            if (r.Mesh == null || r.Mesh.VertexCount == 0 || r.Material == null) continue;
            var size = r.Mesh.Bounds.Size;
            // A mesh with next to no thickness, such as a ground plane, casts no shadow here, and
            // neither does one whose diagonal is 50 or more: a box of 40 by 1 by 40 measures about
            // 56.6 and is left out.
            bool flat = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 1e-4f;
            // System.Numerics keeps the translation in the fourth row and Raylib in the fourth
            // column, hence the transpose.
            items.Add((r.Mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), r.Material, r.CastShadows && !flat && size.Length() < 50f));
        }
        var particles = new List<(Vector3 at, float size, Raylib_cs.Color color)>();
        for (int i = 0; i < world.ParticleSystems.Count; i++)
        {
            var ps = world.ParticleSystems[i];
            // A snapshot of the live particles: positions, sizes and colours stay fixed for the
            // whole loop, so each frame draws the same set.
            for (int k = 0; k < ps.ParticleCount; k++)
                particles.Add((ps.WorldPosition(k), ps.Particles[k].Size, SceneRenderer.ToRl(ps.Particles[k].Color)));
        }
        var texts = new List<Text>();
        engine.SceneManager.FindAll(texts);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags only take effect if set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(450, 800, "same work, plain raylib");
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(false));
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // Raylib hands back its default shader when compiling fails, so an equal id is how the
        // failure shows. The run goes on with a warning.
        if (lit.Id == Rlgl.GetShaderIdDefault() || depth.Id == Rlgl.GetShaderIdDefault())
            Console.Error.WriteLine("render: a shader of the same-work anchor did not compile; its figure is too low");
        int Loc(string name) { fixed (byte* p = TextDrawer.Utf8Z(name)) return Raylib.GetShaderLocation(lit, (sbyte*)p); }
        // DrawMesh binds each material map to the sampler stored in the matching slot. Pointing
        // the specular slot at shadowMap lets the depth texture travel as the material's specular
        // map.
        lit.Locs[(int)ShaderLocationIndex.MapSpecular] = Loc("shadowMap");
        int locLightVP = Loc("lightVP"), locGloss = Loc("glossiness"), locEmission = Loc("emission"), locUnlit = Loc("unlit");
        void Vec3(string name, Vector3 v) => Raylib.SetShaderValue(lit, Loc(name), v, ShaderUniformDataType.Vec3);
        void Float(string name, float v) => Raylib.SetShaderValue(lit, Loc(name), v, ShaderUniformDataType.Float);
        // Uniforms stay with the shader program, so the light and haze values are set once; only
        // those that vary by frame or mesh are set inside the loop.
        Vec3("lightDir", Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)));
        Vec3("lightColor", new Vector3(1f, 0.97f, 0.9f));
        Vec3("skyAmbient", new Vector3(0.6f, 0.7f, 0.85f));
        Vec3("groundAmbient", new Vector3(0.4f, 0.35f, 0.3f));
        Vec3("hazeColor", new Vector3(0.85f, 0.9f, 1f));
        Raylib.SetShaderValue(lit, Loc("hazeRange"), new Vector2(60f, 200f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, Loc("shadowTexel"), new Vector2(1f / SceneRenderer.ShadowMapSize), ShaderUniformDataType.Vec2);
        Float("shadowStrength", 0.6f);
        Float("rimStrength", 0.35f);

        // A depth-only framebuffer, as the renderer's.
        var shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // There is no colour texture, yet its size must be filled in, because BeginTextureMode
        // takes the viewport from it.
        shadow.Texture.Width = shadow.Texture.Height = SceneRenderer.ShadowMapSize;
        Rlgl.EnableFramebuffer(shadow.Id);
        // The false asks for a texture and not a renderbuffer, which the lit shader could not
        // sample.
        shadow.Depth.Id = Rlgl.LoadTextureDepth(SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize, false);
        shadow.Depth.Width = shadow.Depth.Height = SceneRenderer.ShadowMapSize;
        shadow.Depth.Format = (PixelFormat)19;
        shadow.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(shadow.Id, shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();

        var meshes = new Dictionary<Platform.Mesh, Raylib_cs.Mesh>();
        foreach (var (m, _, _, _) in items)
        {
            // Figures share meshes, so each is uploaded once and looked up by its engine mesh when
            // drawn.
            if (meshes.ContainsKey(m)) continue;
            var rm = new Raylib_cs.Mesh(m.VertexCount, m.IndexCount / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocIndices();
            for (int v = 0; v < m.VertexCount; v++)
            {
                rm.Vertices[v * 3] = m.Vertices[v].X; rm.Vertices[v * 3 + 1] = m.Vertices[v].Y; rm.Vertices[v * 3 + 2] = m.Vertices[v].Z;
                var n = m.HasNormals ? m.Normals[v] : Vector3.UnitY;
                rm.Normals[v * 3] = n.X; rm.Normals[v * 3 + 1] = n.Y; rm.Normals[v * 3 + 2] = n.Z;
            }
            // Raylib's indices are 16 bits wide, so a mesh here can address at most 65,536
            // vertices.
            for (int t = 0; t < m.IndexCount; t++) rm.Indices[t] = (ushort)m.Triangles[t];
            Raylib.UploadMesh(ref rm, false);
            meshes[m] = rm;
        }
        var litMat = Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        litMat.Maps[(int)MaterialMapIndex.Specular].Texture = shadow.Depth;
        var depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "content", TextDrawer.FontFile), TextDrawer.AtlasSize, (int[]?)null!, 0);
        var white = Raylib.LoadTextureFromImage(Raylib.GenImageColor(4, 4, Raylib_cs.Color.White));
        // Text is drawn at half its font size but no smaller than 8: 48 becomes 24, and 10 becomes
        // 8. The list is built before the loop so that the conversion is not timed.
        var words = texts.Select(t => (text: t.Value, size: MathF.Max(8f, t.FontSize * 0.5f), t.Outline, t.Shadow,
            color: SceneRenderer.ToRl(t.Color), outline: SceneRenderer.ToRl(t.OutlineColor), width: t.OutlineWidth)).ToList();

        var cam = new Camera3D(new Vector3(0, 7.5f, -15f), new Vector3(0, 1.5f, 2f), Vector3.UnitY, 42f, CameraProjection.Perspective);
        // For an orthographic camera the 30 is the height of the view in world units, not an
        // angle.
        var sun = new Camera3D(new Vector3(8f, 20f, -10f), Vector3.Zero, Vector3.UnitY, 30f, CameraProjection.Orthographic);
        var watch = new Stopwatch();
        for (int frame = 0; frame < Warmup + frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == Warmup) watch.Start();
            // 1. depth from the sun
            Raylib.BeginTextureMode(shadow);
            Rlgl.ClearScreenBuffers();
            Raylib.BeginMode3D(sun);
            // Must be read while the sun's 3D mode is active; EndMode3D puts other matrices in
            // place. The lit pass needs this one to find a point's place in the depth map.
            var lightVP = Rlgl.GetMatrixModelview() * Rlgl.GetMatrixProjection();
            foreach (var (m, model, _, casts) in items) if (casts) Raylib.DrawMesh(meshes[m], depthMat, model);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // 2. sky, 3. lit meshes, 4. particles
            Raylib.BeginDrawing();
            Raylib.DrawRectangleGradientV(0, 0, 450, 800, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.RayWhite);
            Raylib.BeginMode3D(cam);
            Raylib.SetShaderValueMatrix(lit, locLightVP, Matrix4x4.Transpose(lightVP));
            Vec3("viewPos", cam.Position);
            foreach (var (m, model, mat, _) in items)
            {
                // One material serves every mesh, so its tint and the uniforms below have to be
                // set again before each draw.
                litMat.Maps[0].Color = SceneRenderer.ToRl(mat.Tint);
                Raylib.SetShaderValue(lit, locGloss, mat.Glossiness, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(lit, locUnlit, mat.IsUnlit ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(lit, locEmission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B) * mat.Emission.A, ShaderUniformDataType.Vec3);
                Raylib.DrawMesh(meshes[m], litMat, model);
            }
            foreach (var (at, size, color) in particles) Raylib.DrawBillboard(cam, white, at, size, color);
            Raylib.EndMode3D();
            // 5. text: outline copies (two rings of 16 when wide), shadow, fill
            float y = 40;
            foreach (var w in words)
            {
                var pos = new Vector2(30, y);
                // Lines move down by 1.4 times their size and wrap before the window's lower edge:
                // at size 24, a line at 740 is followed by one at 773.6 - 760 = 13.6.
                y = (y + w.size * 1.4f) % 760f;
                if (w.Outline)
                {
                    // The copies grow with the width: 2 gives one ring of 8, 3 one ring of 16, and
                    // 4 two rings of 16, so 32 draws for one text.
                    int rings = w.width > 3f ? 2 : 1, steps = w.width > 2.5f ? 16 : 8;
                    for (int ring = rings; ring >= 1; ring--)
                        for (int i = 0; i < steps; i++)
                        {
                            float a = i * MathF.Tau / steps;
                            // Evaluated from left to right in floats, so ring / rings is not an
                            // integer division. A width of 4 gives radii of 4 and then 2, the
                            // outer ring first.
                            Raylib.DrawTextEx(font, w.text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w.width * ring / rings, w.size, w.size * 0.02f, w.outline);
                        }
                }
                if (w.Shadow) Raylib.DrawTextEx(font, w.text, pos + new Vector2(2, 2), w.size, w.size * 0.02f, new Raylib_cs.Color(0, 0, 0, 80));
                Raylib.DrawTextEx(font, w.text, pos, w.size, w.size * 0.02f, w.color);
            }
            Raylib.EndDrawing();
        }
        watch.Stop();
        // GPU resources are released while the window is still open, since CloseWindow ends the GL
        // context they belong to.
        foreach (var rm in meshes.Values) Raylib.UnloadMesh(rm);
        Raylib.UnloadFont(font);
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Rlgl.UnloadFramebuffer(shadow.Id);
        Raylib.CloseWindow();
        return watch.Elapsed.TotalMilliseconds / frames;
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
            // Only the mesh, matrix and one colour are kept, as this loop has no shadows, custom
            // shader, particles or text.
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
            // The same conversion as in SameWorkRaylib. A change to one belongs in the other too,
            // or the two loops stop drawing equal geometry.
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
        // The same view as the main camera of SameWorkRaylib, so the meshes cover the same pixels
        // in both loops.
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
                // The shared default material takes each item's colour just before its draw.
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

/// <summary>
/// The game's start as a player gets it: the app's own program (the build beside this benchmark,
/// or --app PATH, e.g. a published build) started with its default window, sound and vsync, and
/// timed from the launch to its log line for the first drawn frame of the selection scene. The
/// first start fills a fresh data folder (as a new player's); the later starts reuse it.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    /// <summary>
    /// Start recognises the first frame by this text alone, so if the app words its log line
    /// differently, every start counts as failed.
    /// </summary>
    public const string FirstFrameLine = "First frame drawn ";

    public string Name => "startup";

    public string Description => "the app's launch to its first drawn frame (ms, median of later starts; the very first start apart); [--app PATH] [--runs N]";

    public void Run(string[] args)
    {
        if (!WindowBench.HereOrUnderXvfb(Name, args)) return;
        string app = Arg(args, "--app") ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Herofuse.exe" : "Herofuse");
        // A missing, unreadable, zero or negative count falls back to 5, which also guarantees
        // that the list of times has an entry for the median.
        int runs = int.TryParse(Arg(args, "--runs"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;
        if (!File.Exists(app)) { Console.Error.WriteLine($"startup: no program at {app}"); return; }
        var data = Directory.CreateTempSubdirectory("herofuse-startup-");
        try
        {
            var times = new List<double>();
            // One more start than asked for: start 0 meets the empty data folder and is reported
            // apart, so 5 runs launch the app 6 times.
            for (int i = 0; i <= runs; i++)
            {
                double? ms = Start(app, data.FullName);
                // One failed start ends the benchmark without a median, and the finally block
                // still removes the data folder.
                if (ms == null) return;
                if (i == 0) Program.Print("startup_ms_first_start", ms.Value);
                else times.Add(ms.Value);
            }
            times.Sort();
            Console.WriteLine("startup_app " + Path.GetFullPath(app));
            // The middle of the sorted times: index 2 of 5. For an even count it is the upper of
            // the two middle values, such as index 2 of 4.
            Program.Print("startup_ms_to_first_frame", times[times.Count / 2]);
            Program.Print("startup_ms_min", times[0]);
            Program.Print("startup_ms_max", times[^1]);
        }
        finally { data.Delete(true); }
    }

    /// <summary>Milliseconds from the launch to the first-frame line, or null (told) when the app did not get there.</summary>
    private static double? Start(string app, string dataDir)
    {
        var psi = new ProcessStartInfo(app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // A single frame is requested because the read loop below lasts until the app closes its
        // output.
        foreach (var a in new[] { "--frames", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        // Taken before Process.Start, so that creating the process is part of the measured time.
        long launched = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        double? ms = null;
        // Standard error is drained in the background; if its pipe filled up, the app would block
        // while this thread waits on standard output.
        var errors = p.StandardError.ReadToEndAsync();
        // Reading goes on after the match, to the end of the output, so the app cannot stall on a
        // full pipe. Only the first matching line sets the time.
        while (p.StandardOutput.ReadLine() is { } line)
            if (ms == null && line.Contains(FirstFrameLine, StringComparison.Ordinal)) ms = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
        p.WaitForExit();
        // A time counts only if the app also ended with code 0; a crash after the first frame is
        // reported as a failure too.
        if (ms == null || p.ExitCode != 0)
        {
            Console.Error.WriteLine($"startup: {app} ended with code {p.ExitCode} {(ms == null ? "before its first frame" : "")}");
            Console.Error.Write(errors.Result);
            return null;
        }
        return ms;
    }

    /// <summary>
    /// Returns the argument after the name, or null when the name is absent or comes last, which
    /// lets the callers fall back to their defaults.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

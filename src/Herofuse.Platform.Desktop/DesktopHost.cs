using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Runs the engine in a native window: real clock, mouse/keyboard/gamepad input, the lit renderer,
/// audio and gamepad rumble. One per process; everything it opens it closes on the way out.
/// </summary>
public sealed unsafe class DesktopHost
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    public Engine Engine { get; private set; } = null!;
    public DesktopOptions Options { get; }
    public SceneRenderer Renderer { get; private set; } = null!;
    public DesktopInput Input { get; } = new();
    public DesktopAudio Audio { get; private set; } = null!;
    public GamepadRumble Rumble { get; private set; } = null!;

    /// <summary>Frames completed so far.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>Real seconds from the window's opening to the end of the first drawn frame.</summary>
    public double SecondsToFirstFrame { get; private set; }

    private bool _quitRequested, _closed;
    private string? _screenshotError;
    private readonly System.Diagnostics.Stopwatch _opened = new();

    private DesktopHost(DesktopOptions options)
    {
        Options = options;
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Opens the window and runs frames until it is closed (or the requested frame count passes).
    /// Returns the process exit code: 0 after a clean close, 1 when no window could be opened or
    /// the screenshot could not be saved.
    /// </summary>
    public static int Run(Engine engine, DesktopOptions options)
    {
        var host = Open(options, out var problem);
        if (host == null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        return host.Run(engine);
    }

    /// <summary>
    /// Opens the window with its renderer and sound output, before there is a game to show: the
    /// game can be built after, while the graphics driver's start is done and spare cores compiled
    /// the game's code meanwhile. Null (and why) when no window can open here. What opens is
    /// closed by <see cref="Run(Engine)"/>, or by <see cref="Close"/> when the game never runs.
    /// </summary>
    public static DesktopHost? Open(DesktopOptions options, out string? problem)
    {
        problem = DisplayProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) ?? X11Problem();
        if (problem != null) return null;
        var host = new DesktopHost(options);
        problem = host.OpenWindow();
        return problem == null ? host : null;
    }

    /// <summary>
    /// On Linux, whether the X server named by DISPLAY answers. The window library crashes the
    /// process (rather than failing) when it cannot, so we ask first.
    /// </summary>
    private static unsafe string? X11Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "Cannot open a window: libX11 is missing (install libx11-6), or run with --headless.";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            bool reached = Reaches(() =>
            {
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (connection == IntPtr.Zero) return false;
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return true;
            }, Thread.Sleep);
            return reached ? null : $"Cannot open display '{display}': run with --headless, or start the game under xvfb-run (xvfb-run -a ...).";
        }
        finally { NativeLibrary.Free(lib); }
    }

    /// <summary>
    /// Whether the display answers within a few tries, a little apart: a busy X server now and
    /// then turns a connection away (one in ten under a loaded Xvfb here), which is no reason to
    /// say there is no display. A display that is not there costs 0.3 s more to be told.
    /// </summary>
    internal static bool Reaches(Func<bool> connect, Action<int> waitMs, int tries = 4)
    {
        for (int i = 1; ; i++)
        {
            if (connect()) return true;
            if (i >= tries) return false;
            waitMs(50 * i);
        }
    }

    /// <summary>
    /// Why no window can open here, or null. Checked before touching the native library, which
    /// would otherwise fail deep inside its own start-up.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> env, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return null;
        // The bundled window library speaks X11; under Wayland it goes through XWayland's DISPLAY.
        return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
            ? "No display found: run with --headless, or start the game under xvfb-run (xvfb-run -a ...)."
            : "No X11 display found (Wayland without XWayland): enable XWayland, run with --headless, or use xvfb-run -a.";
    }

    private string? OpenWindow()
    {
        _opened.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width > 0 ? Options.Width : 450, Options.Height > 0 ? Options.Height : 800, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            _closed = true;
            return "Could not open a window (no usable display or OpenGL 3.3): run with --headless, or under xvfb-run -a.";
        }
        try
        {
            // Fullscreen from the start, not a window that grows once the game is built.
            if (Options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            int samples = GlDirect.WindowSamples();
            Log.Info(samples > 1 ? $"Anti-aliasing: {samples}x multisampling" : "Anti-aliasing: none (the display offers no multisampled window)");
            FitWindowToScreen();
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            // Esc belongs to the game (pause, close a panel), read with the other keys; the window
            // closes from its frame or the game's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowIcon.Apply();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(Options.OpeningColour));
            Raylib.EndDrawing();
            Audio = new DesktopAudio(Options.Mute);
            Rumble = new GamepadRumble();
            Renderer = new SceneRenderer(ContentRoot());
            Renderer.ShakeEnabled = Options.Shake;
            return null;
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>
    /// Runs the engine's frames in the opened window until it is closed (or the requested frame
    /// count passes), then closes everything. Returns the process exit code: 0 after a clean
    /// close, 1 when the screenshot could not be saved or frames kept failing.
    /// </summary>
    public int Run(Engine engine)
    {
        if (_closed) throw new InvalidOperationException("The window is closed.");
        Engine = engine;
        int exitCode = 0;
        try
        {
            // The game's own settings are applied by now; the command line's fullscreen wins over them.
            if (Options.Fullscreen) Screen.Fullscreen = true;
            FollowFullscreen();

            // A dragged or paused window must not hand the game a multi-second frame.
            Engine.Time.MaxDeltaTime = MathF.Min(Engine.Time.MaxDeltaTime, 0.1f);

            HapticsBridge.Install(Rumble, Renderer);
            Audio.MakeCurrent();
            UpdateScreenSize();
            Engine.InputSource = Input;
            Engine.Render = RenderFrame;
            Options.OnStarted?.Invoke(this);

            int failuresInARow = 0;
            while (!_quitRequested && !Engine.QuitRequested && !Raylib.WindowShouldClose() && Options.QuitRequested?.Invoke() != true)
            {
                FollowFullscreen();
                UpdateScreenSize();
                try
                {
                    Engine.Frame();
                    failuresInARow = 0;
                }
                catch (Exception e)
                {
                    // The game keeps running; a frame that keeps failing is logged, then ends the run.
                    Renderer.AbortFrame();
                    Log.Error($"Frame {FrameIndex} failed", e);
                    if (++failuresInARow >= 120)
                    {
                        Log.Error("Too many failing frames in a row; closing the window.");
                        exitCode = 1;
                        break;
                    }
                }
                // Window keys read the frame's key changes, so a brief tap counts like a long one.
                if (Engine.Input.Key(Key.F11).Pressed) Screen.Fullscreen = !Screen.Fullscreen;
                Rumble.Update(Engine.Time.UnscaledDeltaTime);
                Audio.Update();
                FrameIndex++;
                if (FrameIndex == 1)
                {
                    FirstFrameDrawn(_opened.Elapsed.TotalSeconds);
                    // Not needed for the first frame, so it waits until that is on screen.
                    Rumble.Start();
                }
                Options.AfterFrame?.Invoke(this);
                if (Options.Frames > 0 && FrameIndex >= Options.Frames) break;
            }
            if (_screenshotError != null)
            {
                Console.Error.WriteLine(_screenshotError);
                exitCode = 1;
            }
        }
        finally
        {
            Engine.Render = null;
            if (ReferenceEquals(Engine.InputSource, Input)) Engine.InputSource = null;
            Close();
        }
        return exitCode;
    }

    /// <summary>Closes the window and all it opened; for a window the game never ran in (it stopped at bad content, say).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        HapticsBridge.Uninstall();
        Renderer?.Dispose();
        Rumble?.Dispose();
        Input.Dispose();
        // The window goes first: a sound output closed soon after it opened can take a moment,
        // and the window must not stand frozen meanwhile.
        Raylib.CloseWindow();
        Audio?.Dispose();
    }

    private void FirstFrameDrawn(double secondsInWindow)
    {
        SecondsToFirstFrame = secondsInWindow;
        // From the process start, the wait a player has before the game shows (the start benchmark reads it).
        double ms;
        try { ms = (DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            ms = secondsInWindow * 1000; // the process's start time is not to be had here: from the window's opening
        }
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {ms:F0} ms after the start"));
    }

    private string ContentRoot()
    {
        if (!string.IsNullOrEmpty(Options.ContentRoot)) return Options.ContentRoot;
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Portrait 9:16 at about 80% of the monitor's height, centred, unless a size was given.</summary>
    private void FitWindowToScreen()
    {
        if (Options.Width > 0 && Options.Height > 0) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = PortraitSize(mw, mh);
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - w) / 2), (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>The window size for a monitor: 80% of its height at the design aspect, never below the minimum.</summary>
    public static (int width, int height) PortraitSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (450, 800);
        int h = (int)(monitorHeight * 0.8f);
        int w = h * Screen.DesignWidth / Screen.DesignHeight;
        if (w > monitorWidth * 0.95f)
        {
            w = (int)(monitorWidth * 0.95f);
            h = w * Screen.DesignHeight / Screen.DesignWidth;
        }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>Puts the window in or out of fullscreen when the game's wish differs from it.</summary>
    private static void FollowFullscreen()
    {
        if (Screen.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    private void RenderFrame()
    {
        bool capture = Options.ScreenshotPath != null && FrameIndex + 1 == Math.Max(1, Options.Frames);
        Renderer.Render(Engine, capture ? SaveScreenshot : null);
    }

    private void SaveScreenshot()
    {
        var path = Path.GetFullPath(Options.ScreenshotPath!);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {path}");
            else _screenshotError = $"Could not save the screenshot to {path}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _screenshotError = $"Could not save the screenshot to {path}: {e.Message}";
        }
        if (Options.Frames <= 0) Quit();
    }
}

/// <summary>The window icon, drawn in code: a stick figure on a warm disc.</summary>
internal static class WindowIcon
{
    public static unsafe void Apply()
    {
        const int s = 64;
        var img = Raylib.GenImageColor(s, s, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - 1, new Raylib_cs.Color(255, 140, 60, 255));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - 5, new Raylib_cs.Color(255, 186, 90, 255));
        var ink = new Raylib_cs.Color(40, 32, 60, 255);
        Raylib.ImageDrawCircle(ref img, 32, 17, 7, ink);
        Raylib.ImageDrawLineEx(ref img, new Vector2(32, 22), new Vector2(32, 40), 5, ink);
        Raylib.ImageDrawLineEx(ref img, new Vector2(32, 28), new Vector2(18, 22), 4, ink);
        Raylib.ImageDrawLineEx(ref img, new Vector2(32, 28), new Vector2(47, 20), 4, ink);
        Raylib.ImageDrawLineEx(ref img, new Vector2(32, 40), new Vector2(22, 54), 4, ink);
        Raylib.ImageDrawLineEx(ref img, new Vector2(32, 40), new Vector2(42, 54), 4, ink);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}

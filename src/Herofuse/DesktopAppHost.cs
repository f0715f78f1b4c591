using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse;

/// <summary>The windowed game: a real clock (or the fixed frame time) and the desktop window.</summary>
public sealed class DesktopAppHost : IAppHost
{
    private DesktopOptions? _desktop;
    private DesktopHost? _window;
    private string? _problem;

    public Engine CreateEngine(AppOptions options)
    {
        // The font's atlases and the sounds are worked out on other cores meanwhile.
        TextDrawer.Prepare(ContentRoot(options));
        if (!options.Mute && DesktopAudio.OutputLikely()) DesktopAudio.Prepare();
        _desktop = new DesktopOptions
        {
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames ?? (options.Screenshot != null ? AppOptions.DefaultScreenshotFrame : 0),
            VSync = !options.NoVSync,
            Fullscreen = options.Fullscreen || Screen.Fullscreen,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Mute = options.Mute,
            Shake = !options.NoShake,
            ContentRoot = ContentRoot(options),
        };
        // The window opens before the game is built, so the graphics driver's start runs while
        // spare cores compile the game's code. Without one the game is still built (its content
        // problems are told as ever); the window's problem is told when it would run.
        _window = DesktopHost.Open(_desktop, out _problem);
        var engine = new Engine(new RealClock());
        // Reproducible frames (screenshots) even with a window.
        if (options.FixedDt is float dt) engine.Time.FixedFrameTime = dt;
        return engine;
    }

    public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
    {
        var window = _window;
        _window = null;
        if (window == null)
        {
            Console.Error.WriteLine(_problem ?? "herofuse: the window host ran before it made an engine");
            return 1;
        }
        _desktop!.QuitRequested = quitRequested;
        return window.Run(engine);
    }

    private static string ContentRoot(AppOptions options) =>
        options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : App.DefaultContentDir;

    /// <summary>A window the game never ran in (it stopped at bad content, say) closes here.</summary>
    public void Dispose()
    {
        _window?.Close();
        _window = null;
    }
}

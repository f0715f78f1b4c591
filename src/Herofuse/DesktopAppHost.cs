using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse;

/// <summary>The windowed game: a real clock (or the fixed frame time) and the desktop window.</summary>
public sealed class DesktopAppHost : IAppHost
{
    public Engine CreateEngine(AppOptions options)
    {
        // The font's atlases are worked out on other cores while the game builds its scene and opens the window.
        TextDrawer.Prepare(ContentRoot(options));
        if (!options.Mute && DesktopAudio.OutputLikely()) DesktopAudio.Prepare();
        var engine = new Engine(new RealClock());
        // Reproducible frames (screenshots) even with a window.
        if (options.FixedDt is float dt) engine.Time.FixedFrameTime = dt;
        return engine;
    }

    public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
    {
        var desktop = new DesktopOptions
        {
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames ?? (options.Screenshot != null ? AppOptions.DefaultScreenshotFrame : 0),
            VSync = !options.NoVSync,
            Fullscreen = options.Fullscreen,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Mute = options.Mute,
            Shake = !options.NoShake,
            ContentRoot = ContentRoot(options),
            QuitRequested = quitRequested,
        };
        return DesktopHost.Run(engine, desktop);
    }

    private static string ContentRoot(AppOptions options) =>
        options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : App.DefaultContentDir;

    public void Dispose() { }
}

namespace Herofuse.Platform.Desktop;

/// <summary>How the desktop window runs the game.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Herofuse";

    /// <summary>Where to save a PNG of frame <see cref="Frames"/>; the window then closes.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to run before the screenshot or before quitting (0 = run until closed).</summary>
    public int Frames { get; set; }

    public bool VSync { get; set; } = true;
    public bool Fullscreen { get; set; }

    /// <summary>Window size in pixels; 0 picks a portrait size fitting the screen.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    public bool Mute { get; set; }

    /// <summary>A short camera shake per played vibration, the desktop's stand-in for a phone's buzz.</summary>
    public bool Shake { get; set; } = true;

    /// <summary>
    /// What the window shows from its opening to the game's first frame (the game is built in
    /// between): the engine's default sky, where the window would otherwise stand black.
    /// </summary>
    public Color OpeningColour { get; set; } = new(0.85f, 0.9f, 0.97f);

    /// <summary>Folder holding fonts/ (the content root); null looks beside the program.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Called once the window is up, before the first frame (scene loading goes here).</summary>
    public Action<DesktopHost>? OnStarted { get; set; }

    /// <summary>Polled once a frame; true ends the run cleanly (Ctrl+C in the terminal).</summary>
    public Func<bool>? QuitRequested { get; set; }

    /// <summary>Called after every frame (benchmarks and the smoke scene hook in here).</summary>
    public Action<DesktopHost>? AfterFrame { get; set; }
}

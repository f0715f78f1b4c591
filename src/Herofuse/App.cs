using System.Runtime.InteropServices;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>The game program: command line, data folder, content, host, frames. Exit codes: 0 ok, 1 content, 2 usage.</summary>
public static class App
{
    public const int ExitOk = 0;
    public const int ExitContent = 1;
    public const int ExitUsage = 2;

    /// <summary>Picks the host for the options; the desktop window plugs in here.</summary>
    public static Func<AppOptions, IAppHost> HostFactory { get; set; } = DefaultHost;

    private static IAppHost DefaultHost(AppOptions options) =>
        options.Headless ? new HeadlessAppHost(paced: options.Watch) : new DesktopAppHost();

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, ownProcess: false);

    /// <summary>
    /// With <paramref name="ownProcess"/> the run is the whole process (the program's own start,
    /// not a test or a tool calling in): it may keep process-wide records in the data folder.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool ownProcess)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"herofuse: {e.Message} (see --help)");
            return ExitUsage;
        }
        if (options.Headless && options.Screenshot != null)
        {
            stderr.WriteLine("herofuse: --screenshot needs the window; drop --headless (see --help)");
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage());
            return ExitOk;
        }

        string contentDir = Path.GetFullPath(options.ContentDir ?? (options.Watch ? SourceContentDir() : null) ?? DefaultContentDir);
        if (!Directory.Exists(contentDir))
        {
            stderr.WriteLine($"{contentDir}: content folder not found");
            return ExitContent;
        }
        if (options.CheckContent) return CheckContent(contentDir, stdout, stderr);
        if (options.Balance) return BalanceCommand.Run(options, contentDir, stdout, stderr);

        string dataDir = DataFolder.Resolve(options.DataDir, out string? dataProblem);
        if (ownProcess && dataProblem == null) StartJitProfile(dataDir, options);
        ContentTypes.LookAhead();
        Log.OpenFile(dataDir);
        var store = KeyValueStore.Load(dataDir);
        DeviceInfo.Current = new DeviceInfo(dataDir);
        bool quit = false;
        // Ctrl+C and a polite kill (SIGTERM: a service stop, a logout) end the run as closing the
        // window does: the signal only raises the flag, the main loop sees it on its next frame, so
        // the scene's disable handlers and the last flush run. A second signal ends it at once.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = !quit; quit = true; };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = !quit; quit = true; });
        // Closed after a content problem is told, so the line comes at once, not after the window closes.
        IAppHost? host = null;
        try
        {
            // The settings come first: the window opens before the game is built, fullscreen
            // already when the player left it so.
            Herofuse.Gameplay.GameSettings.Load(store).Apply();
            host = HostFactory(options);
            var engine = host.CreateEngine(options);
            engine.Store = store;
            if (options.Level is int level) store.SetInt(Herofuse.Gameplay.Helper.LEVEL_PARAMETER, level);
            // In a ring start the heroes are merged before the fight (below), not again in scene 0.
            Herofuse.Gameplay.StartingHeroes.Requested = options.Scene == 0 ? options.Heroes : [];
            engine.DataFolder = dataDir;
            var content = Content.Attach(engine, contentDir);
            PublisherWiring.Install(engine, content, dataDir, options);
            if (content.SceneCount == 0)
            {
                stderr.WriteLine($"{content.FilePath(Content.BuildListPath)}: the build list has no scenes");
                return ExitContent;
            }
            if (options.Scene >= content.SceneCount)
            {
                stderr.WriteLine($"herofuse: --scene {options.Scene} is not in the build list ({content.SceneCount} scenes) (see --help)");
                return ExitUsage;
            }
            if (options.Scene != 0 && options.Heroes.Length == 0)
            {
                // The plain figure has no fighting body: in play FIGHT! comes only after a merge.
                stderr.WriteLine($"herofuse: --scene {options.Scene} is a ring; its fighter needs at least one hero: add --heroes (for example --heroes Hulk) (see --help)");
                return ExitUsage;
            }
            if (options.Scene != 0 && !RingStart.MergeHeroes(content, options.Heroes, stderr)) return ExitUsage;
            int seed = options.Seed ?? Environment.TickCount;
            engine.Seed(seed);
            Log.Info($"Herofuse starting: scene {options.Scene}, seed {seed}, data in {dataDir}");
            if (options.Showcase)
            {
                // The renderer's test arena stands in place of the game's scenes.
                const int showcaseIndex = -100;
                engine.SceneManager.Register(showcaseIndex, "showcase", e => Showcase.Build(e));
                engine.SceneManager.LoadSceneNow(showcaseIndex);
            }
            else engine.SceneManager.LoadSceneNow(options.Scene);
            PublisherWiring.CreateManagers(engine, options);
            // Said on screen once, besides the log: a player who cannot read the log would
            // otherwise find the progress gone next time.
            if (dataProblem != null || store.Unreadable)
                ScreenNotice.Show(engine, "Progress will not be kept this run:\n"
                    + (dataProblem != null ? "the data folder cannot be made." : "the saved progress cannot be read."));
            if (options.Watch) ContentWatch.Start(engine);
            // The settings panel lives for the whole run, so Esc finds it in every scene.
            if (!options.Showcase) _ = Herofuse.Gameplay.SettingsPanel.Instance;
            var run = FightRun.Install(engine, options);
            int code = host.Run(engine, options, () => quit || engine.QuitRequested || run is { QuitRequested: true });
            EndScene(engine);
            return run != null && options.Report != null && !FightRun.TryReport(run, options.Report, store, stderr) ? ExitUsage : code;
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return ExitContent;
        }
        finally
        {
            host?.Dispose();
            Console.CancelKeyPress -= onCancel;
            store.Flush();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// The methods this start compiles are noted in the data folder; the next start of the same
    /// kind compiles them on spare cores ahead of need, so the first frame comes sooner. A window
    /// start and a headless one each keep their own list.
    /// </summary>
    private static void StartJitProfile(string dataDir, AppOptions options)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(options.Headless ? JitProfileHeadless : JitProfileWindow);
    }

    public const string JitProfileWindow = "start-window.jitprofile";
    public const string JitProfileHeadless = "start-headless.jitprofile";

    /// <summary>
    /// The content/ of the checkout the program was built from, when it runs from one: the files a
    /// designer edits, where the bundled folder next to the program is a copy made by the build.
    /// </summary>
    private static string? SourceContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Herofuse.sln")) && File.Exists(Path.Combine(content, "scenes", "build" + Content.Extension)))
                return content;
        }
        return null;
    }

    /// <summary>
    /// The app ends while a scene is shown: its objects are destroyed in one last frame, so their
    /// disable handlers run (the ring stores the tutorial step and flushes).
    /// </summary>
    internal static void EndScene(Engine engine)
    {
        foreach (var root in engine.SceneManager.ActiveScene.Roots.ToArray())
            SceneObject.Destroy(root);
        engine.Frame();
    }

    private static int CheckContent(string contentDir, TextWriter stdout, TextWriter stderr)
    {
        var engine = new Engine(new ManualClock());
        // What the check finds is printed below, once; the log would repeat the builder's warnings.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        List<ContentException> problems;
        var notices = new List<ContentException>();
        try { problems = ContentCheck.Run(contentDir, engine, notices); }
        finally { Log.ConsoleEnabled = console; }
        foreach (var n in notices) stdout.WriteLine("notice: " + n.Message);
        foreach (var p in problems) stderr.WriteLine(p.Message);
        int files = Directory.GetFiles(contentDir, "*" + Content.Extension, SearchOption.AllDirectories).Length;
        stdout.WriteLine(problems.Count == 0 ? $"content ok: {files} files in {contentDir}" : $"{problems.Count} content problem(s) in {contentDir}");
        return problems.Count == 0 ? ExitOk : ExitContent;
    }
}

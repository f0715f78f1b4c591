using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// The ring seen from the command line: the autoplay presses, the count of ended fights and the
/// quit after enough of them, and the figures of the run's report. One per engine.
/// </summary>
public sealed class FightRun : EngineSystem
{
    /// <summary>Real seconds an ended fight may take to settle (win panel up or ring left) before the quit.</summary>
    public const double SettleSeconds = 12;
    public const int WarmUpFrames = 120;

    private Game? _game;
    private Entity? _player, _enemy;
    private PlayerAttack? _playerAttack;
    private readonly Action _onDecided;
    private AutoplayDriver? _driver;
    private double _lastEndReal = -1;
    private int _ringScene = -1;

    private long _frameStart, _bytesStart;
    private double[] _frameMs = new double[4096];
    private long _bytesAfterWarmUp;

    public FightRun()
    {
        _onDecided = Decided;
    }

    public override int Order => int.MinValue;

    /// <summary>Play by itself through the pointer: build a fighter, then press whenever the player's reload allows.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Seed of the autoplay's choices (which heroes, how many, how fast).</summary>
    public int AutoplaySeed { get; set; } = 1;

    /// <summary>Taps per second in the ring (the balance table's pattern); null: tap whenever the reload allows.</summary>
    public double? TapRate { get; set; }

    /// <summary>Quit once this many fights have ended and the last has settled; null: never.</summary>
    public int? FightLimit { get; set; }

    public int FightsWon { get; private set; }
    public int FightsLost { get; private set; }
    public int FightsEnded => FightsWon + FightsLost;
    public int Frames { get; private set; }
    public bool QuitRequested { get; private set; }

    public override void AfterInput()
    {
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
        if (!Autoplay) return;
        // From the next frame on the autoplay is the input source, as a finger on the screen would be.
        _driver ??= new AutoplayDriver(this, AutoplaySeed);
        if (!ReferenceEquals(Engine.InputSource, _driver)) Engine.InputSource = _driver;
    }

    internal Game? CurrentGame => _game;

    internal bool LimitReached => FightLimit is int limit && FightsEnded >= limit;

    internal bool ReadyToAttack() =>
        _game != null && !_game.IsDestroyed && _game.IsStartFight
        && _player is { isDead: false, IsDestroyed: false }
        && _enemy is { isDead: false, IsDestroyed: false }
        && _playerAttack is { IsDestroyed: false, IsReloaded: true };

    /// <summary>Called last in the frame by <see cref="FightRunEnd"/>.</summary>
    internal void FrameEnded()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (Frames == _frameMs.Length) Array.Resize(ref _frameMs, _frameMs.Length * 2);
        _frameMs[Frames] = ms;
        if (Frames >= WarmUpFrames) _bytesAfterWarmUp += bytes;
        Frames++;
        Watch();
    }

    private void Watch()
    {
        var game = Game.Instance;
        if (!ReferenceEquals(game, _game))
        {
            _game = game;
            _player = _enemy = null;
            _playerAttack = null;
            // The ring's outcome, not the deaths: a blow after the first death is no second fight.
            if (_game != null)
                _game.OnDecided += _onDecided;
        }
        if (_game != null && _player == null && _game.PlayerEntity is { } player && _game.EnemyEntity is { } enemy)
        {
            _player = player;
            _enemy = enemy;
            _playerAttack = player.SceneObject.GetComponent<PlayerAttack>();
            _ringScene = Engine.SceneManager.ActiveScene.BuildIndex;
        }
        if (FightLimit is int limit && FightsEnded >= limit && !QuitRequested && Settled())
            QuitRequested = true;
    }

    private void Decided()
    {
        if (_game?.Outcome == FightOutcome.Won) FightsWon++;
        else FightsLost++;
        _lastEndReal = Engine.Time.RealNow;
    }

    private bool Settled()
    {
        if (_lastEndReal < 0) return true; // a limit of 0
        if (Engine.Time.RealNow - _lastEndReal >= SettleSeconds) return true;
        if (Engine.SceneManager.ActiveScene.BuildIndex != _ringScene) return true;
        return _game?.WinPanel is { Interactable: true };
    }

    /// <summary>The run's automation and figures, when the command line asks for any of them.</summary>
    public static FightRun? Install(Engine engine, AppOptions options)
    {
        if (!options.Autoplay && options.Fights == null && options.Report == null) return null;
        var run = engine.GetSystem<FightRun>();
        engine.GetSystem<FightRunEnd>();
        run.Autoplay = options.Autoplay;
        run.AutoplaySeed = options.Seed ?? 1;
        run.TapRate = options.TapRate;
        run.FightLimit = options.Fights;
        return run;
    }

    /// <summary>Writes the report; a path that cannot be written is told, not hidden.</summary>
    public static bool TryReport(FightRun run, string path, KeyValueStore store, TextWriter stderr)
    {
        try
        {
            run.WriteReport(path, store);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"herofuse: --report {path}: cannot write the report ({e.Message})");
            return false;
        }
    }

    /// <summary>The run's summary as JSON; level_index is the stored one.</summary>
    public void WriteReport(string path, KeyValueStore store)
    {
        var frames = new double[Frames];
        Array.Copy(_frameMs, frames, Frames);
        Array.Sort(frames);
        double mean = 0;
        foreach (var f in frames) mean += f;
        mean = Frames > 0 ? mean / Frames : 0;
        double p99 = Frames > 0 ? frames[Math.Min(Frames - 1, (int)Math.Ceiling(Frames * 0.99) - 1)] : 0;
        long counted = Math.Max(0, Frames - WarmUpFrames);
        var scene = Engine.SceneManager.ActiveScene;

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", Frames);
        w.WriteNumber("fights_won", FightsWon);
        w.WriteNumber("fights_lost", FightsLost);
        w.WriteNumber("level_index", store.GetInt(Helper.LEVEL_PARAMETER));
        w.WriteNumber("scene", scene.BuildIndex);
        w.WriteString("scene_name", scene.Name);
        w.WriteNumber("frame_ms_mean", Math.Round(mean, 4));
        w.WriteNumber("frame_ms_p99", Math.Round(p99, 4));
        w.WriteNumber("bytes_per_frame", counted > 0 ? Math.Round(_bytesAfterWarmUp / (double)counted, 2) : 0);
        w.WriteEndObject();
    }
}

/// <summary>Closes each frame's figures of <see cref="FightRun"/> after every other system.</summary>
public sealed class FightRunEnd : EngineSystem
{
    public override int Order => int.MaxValue;

    public override void EndOfFrame() => Engine.FindSystem<FightRun>()?.FrameEnded();
}

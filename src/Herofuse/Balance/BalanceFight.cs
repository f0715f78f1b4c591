using System.Globalization;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>One fight of the balance table: these heroes merged in this order, this level, this seed.</summary>
public sealed record FightSetup(IReadOnlyList<string> Heroes, int LevelIndex, int Seed)
{
    public string Order => string.Join("+", Heroes);

    /// <summary>The command line that plays this fight again, alone.</summary>
    public string ReplayArgs(double tapRate) => string.Create(CultureInfo.InvariantCulture,
        $"--balance --heroes {string.Join(",", Heroes)} --level {LevelIndex} --seed {Seed}{(tapRate == BalanceSettings.DefaultTapRate ? "" : $" --tap-rate {tapRate}")}");
}

public enum FightEnd
{
    Won,
    Lost,
    /// <summary>No fighter fell within the time a fight may take.</summary>
    Unfinished,
    /// <summary>The ring could not be played (no fight built, an exception out of the frame).</summary>
    Failed,
}

/// <summary>A problem a fight showed: a kind ("timeout", "exception", "error", ...) and what was seen.</summary>
public readonly record struct FightProblem(string Kind, string Text);

/// <summary>What one fight gave: its outcome, how long it took and the health each side lost.</summary>
public sealed class FightResult
{
    public required FightSetup Setup { get; init; }
    public FightEnd End { get; set; } = FightEnd.Failed;
    /// <summary>Game seconds from the end of the ring's opening fade to the first fall.</summary>
    public double FightSeconds { get; set; }
    /// <summary>Frames played up to the first fall (or to the end, for an unfinished fight).</summary>
    public int Frames { get; set; }
    public float DamageDealt { get; set; }
    public float DamageTaken { get; set; }
    public long Taps { get; set; }
    /// <summary>A digest of every object's pose when the fight was left: equal for equal fights.</summary>
    public ulong Fingerprint { get; set; }
    public List<FightProblem> Problems { get; } = new();

    public bool Finished => End is FightEnd.Won or FightEnd.Lost;
}

/// <summary>How the fights are played.</summary>
public sealed class BalanceSettings
{
    public const double DefaultTapRate = 5;
    public const int DefaultSeeds = 3;

    public double TapRate { get; init; } = DefaultTapRate;
    /// <summary>Game seconds a fight may take before it counts as unfinished.</summary>
    public double FightLimitSeconds { get; init; } = 60;
    /// <summary>Unscaled seconds played on after the first fall (the slow motion, the crumbling, the win pause).</summary>
    public double AfterFallSeconds { get; init; } = 3;
    public float FrameTime { get; init; } = HeadlessAppHost.DefaultFrameTime;
    /// <summary>Content files parsed once for every fight of the run (each fight still builds its own objects); null: each fight reads them.</summary>
    public ParsedContentFiles? Files { get; init; }
}

/// <summary>
/// Plays one fight on the calling thread in an engine of its own: a fresh world, the content read
/// for it, the heroes merged into the player's description as the selection scene would, the
/// level's ring scene loaded with the stored level index, the seed given to the game's random
/// source, and taps at a fixed rate. Nothing is shared with other fights, so a fight is the same
/// alone or among others on other threads.
/// </summary>
public static class BalanceFight
{
    public static FightResult Play(string contentDir, FightSetup setup, BalanceSettings settings)
    {
        var result = new FightResult { Setup = setup };
        using var log = Log.Record();
        try
        {
            Run(contentDir, setup, settings, result);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.End = FightEnd.Failed;
            result.Problems.Add(new("exception", $"{e.GetType().Name}: {e.Message} {FirstFrame(e)}"));
        }
        foreach (var entry in log.Entries)
        {
            if (entry.Level == LogLevel.Info) continue;
            string text = entry.Text;
            int cut = text.IndexOf('\n');
            bool thrown = cut >= 0 && text.AsSpan(cut).Contains("   at ", StringComparison.Ordinal);
            string kind = thrown ? "exception" : entry.Level == LogLevel.Error ? "error" : "warning";
            result.Problems.Add(new(kind, cut >= 0 ? text[..cut] : text));
        }
        return result;
    }

    private static string FirstFrame(Exception e)
    {
        var line = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        return string.IsNullOrEmpty(line) ? "" : "(" + line + ")";
    }

    private static void Run(string contentDir, FightSetup setup, BalanceSettings settings, FightResult result)
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var store = new KeyValueStore();
        engine.Store = store;
        store.SetInt(Helper.LEVEL_PARAMETER, setup.LevelIndex);
        // The tutorial is long done for a player who reaches these levels.
        store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, 2);
        var content = Content.Attach(engine, contentDir);
        content.SharedFiles = settings.Files;
        var levels = content.Load<LevelData>(BalanceLevels.LevelListPath);
        if (setup.LevelIndex < 0 || setup.LevelIndex >= levels.Length)
            throw new ArgumentOutOfRangeException(nameof(setup), setup.LevelIndex, $"no level {setup.LevelIndex} in {levels.Length} levels");
        var errors = new StringWriter();
        if (!RingStart.MergeHeroes(content, setup.Heroes, errors))
            throw new InvalidOperationException(errors.ToString().Trim());
        engine.Seed(setup.Seed);
        var input = new RingTapInput(engine, settings.TapRate);
        engine.InputSource = input;
        int ring = levels[setup.LevelIndex].SceneIndex;
        engine.SceneManager.LoadSceneNow(ring);

        var watch = new FightWatch();
        double limit = settings.FightLimitSeconds;
        // Unscaled time stops a ring whose game time stands still (a time scale of 0).
        double unscaledLimit = limit * 2 + 10;
        double? fellAt = null;
        while (true)
        {
            clock.Advance(settings.FrameTime);
            engine.Frame();
            watch.Look(engine);
            if (watch.Outcome is FightEnd outcome && fellAt == null)
            {
                fellAt = engine.Time.UnscaledTimeSinceStart;
                result.End = outcome;
                result.FightSeconds = watch.FightSeconds;
                result.Frames = engine.Time.FrameCount;
                result.DamageDealt = watch.DamageDealt;
                result.DamageTaken = watch.DamageTaken;
            }
            if (fellAt is double fell)
            {
                // The ring is left (a loss fades back to the selection) or has played its fall out.
                if (engine.SceneManager.ActiveScene.BuildIndex != ring || engine.Time.UnscaledTimeSinceStart - fell >= settings.AfterFallSeconds)
                    break;
                continue;
            }
            double fought = watch.FightStarted ? engine.Time.TimeSinceStart - watch.StartedAt : engine.Time.TimeSinceStart;
            if (fought > limit || engine.Time.UnscaledTimeSinceStart > unscaledLimit)
            {
                result.End = watch.Built ? FightEnd.Unfinished : FightEnd.Failed;
                result.FightSeconds = fought;
                result.Frames = engine.Time.FrameCount;
                result.DamageDealt = watch.DamageDealt;
                result.DamageTaken = watch.DamageTaken;
                result.Problems.Add(watch.Built
                    ? new("timeout", string.Create(CultureInfo.InvariantCulture, $"no fighter fell in {limit:0} s of game time (player {watch.PlayerHealth:0.#} health, enemy {watch.EnemyHealth:0.#})"))
                    : new("no fight", "the ring built no fight (see the errors)"));
                break;
            }
        }
        result.Taps = input.Taps.Taps;
        result.Fingerprint = Fingerprint(engine);
        // The ring is left as the app leaves it, so what its disable handlers do is seen too.
        App.EndScene(engine);
    }

    /// <summary>A digest of every object's name, activity and world pose, in hierarchy order.</summary>
    public static ulong Fingerprint(Engine engine)
    {
        ulong h = 14695981039346656037UL;
        foreach (var root in engine.SceneManager.ActiveScene.Roots) Mix(root.Transform, ref h);
        return h;
    }

    private static void Mix(Transform t, ref ulong h)
    {
        var p = t.Position;
        var q = t.Rotation;
        Mix(t.Name.GetHashCodeStable(), ref h);
        Mix(t.SceneObject.ActiveSelf ? 1 : 0, ref h);
        Mix(BitConverter.SingleToInt32Bits(p.X), ref h);
        Mix(BitConverter.SingleToInt32Bits(p.Y), ref h);
        Mix(BitConverter.SingleToInt32Bits(p.Z), ref h);
        Mix(BitConverter.SingleToInt32Bits(q.X), ref h);
        Mix(BitConverter.SingleToInt32Bits(q.Y), ref h);
        Mix(BitConverter.SingleToInt32Bits(q.Z), ref h);
        Mix(BitConverter.SingleToInt32Bits(q.W), ref h);
        for (int i = 0; i < t.ChildCount; i++) Mix(t.GetChild(i), ref h);
    }

    private static void Mix(int v, ref ulong h)
    {
        h ^= (uint)v;
        h *= 1099511628211UL;
    }

    // string.GetHashCode changes from process to process; the digest must not.
    private static int GetHashCodeStable(this string s)
    {
        int h = 0;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>Follows the ring's controller: when the fight starts, its outcome (the first fall), the health each side lost.</summary>
    private sealed class FightWatch
    {
        private Game? _game;
        private Entity? _player, _enemy;
        private float _playerStart, _enemyStart;
        private double _fellAtScaled;

        public bool Built => _player != null;
        public bool FightStarted { get; private set; }
        public double StartedAt { get; private set; }
        public FightEnd? Outcome { get; private set; }
        public float PlayerHealth => _player?.HealthPoint ?? 0;
        public float EnemyHealth => _enemy?.HealthPoint ?? 0;
        public float DamageDealt { get; private set; }
        public float DamageTaken { get; private set; }
        public double FightSeconds => _fellAtScaled - StartedAt;

        public void Look(Engine engine)
        {
            var game = Game.Instance;
            if (_game == null && game != null && game.PlayerEntity is { } player && game.EnemyEntity is { } enemy)
            {
                _game = game;
                _player = player;
                _enemy = enemy;
                _playerStart = player.HealthPoint;
                _enemyStart = enemy.HealthPoint;
                // The ring decides the fight once, on the first fall; that is the outcome counted.
                game.OnDecided += () => Decided(engine);
            }
            if (!FightStarted && _game is { IsDestroyed: false, IsStartFight: true })
            {
                FightStarted = true;
                StartedAt = engine.Time.TimeSinceStart;
            }
        }

        private void Decided(Engine engine)
        {
            if (Outcome != null || _game == null) return;
            Outcome = _game.Outcome == FightOutcome.Won ? FightEnd.Won : FightEnd.Lost;
            _fellAtScaled = engine.Time.TimeSinceStart;
            if (!FightStarted) StartedAt = _fellAtScaled;
            DamageDealt = _enemyStart - MathF.Max(0, _enemy!.HealthPoint);
            DamageTaken = _playerStart - MathF.Max(0, _player!.HealthPoint);
        }
    }
}

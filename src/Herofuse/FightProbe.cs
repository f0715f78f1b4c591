using System.Numerics;
using Herofuse.Gameplay;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse;

/// <summary>How a probe taps in the ring.</summary>
public enum ProbeTapping
{
    /// <summary>At random moments, about as often as an eager player; taps during the reload are lost.</summary>
    Random,
    /// <summary>Whenever the player's reload allows, as the autoplay does.</summary>
    Autoplay,
}

/// <summary>One probed fight: who fought where, how it ended, and every fault seen.</summary>
public sealed record ProbeFight(
    int Level,
    string[] Heroes,
    FightOutcome Outcome,
    float Seconds,
    int Decisions,
    int Completions,
    int Failures,
    int Deaths,
    int SelfHits,
    int DeadWeaponHits)
{
    /// <summary>More than one outcome: two decisions, or both a completion and a failure reported.</summary>
    public bool DoubleOutcome => Decisions > 1 || Completions + Failures > 1;
}

/// <summary>
/// Plays whole fights headless in the real rings of the content, one engine each, with the hero
/// sets the autoplay can pick on each level (one to three of the heroes open there), and watches
/// for faults a player would see: a fight with two outcomes, a weapon cutting its own wielder, a
/// dead fighter's weapon landing a hit.
/// </summary>
public static class FightProbe
{
    /// <summary>The heroes in the order the selection scene opens them, two at level 0 and one more a level.</summary>
    public static readonly string[] HeroOrder = ["Electro", "Spiderman", "Rider", "Swordsman", "Hulk", "Thor", "Solider"];

    private const int MaxHeroes = 3;
    private const double MaxFightSeconds = 60;
    /// <summary>Real seconds watched after the deciding death: the win's pause and the turn, or most of the loss's wait.</summary>
    private const double AfterSeconds = 4;

    /// <summary>Every hero set the autoplay can pick on a level: one to three of the open heroes.</summary>
    public static List<string[]> HeroSets(int level)
    {
        int open = Math.Min(HeroOrder.Length, Math.Max(0, level) + 2);
        var sets = new List<string[]>();
        for (int mask = 1; mask < 1 << open; mask++)
        {
            int count = System.Numerics.BitOperations.PopCount((uint)mask);
            if (count > MaxHeroes) continue;
            var set = new string[count];
            for (int i = 0, k = 0; i < open; i++)
                if ((mask & (1 << i)) != 0) set[k++] = HeroOrder[i];
            sets.Add(set);
        }
        return sets;
    }

    /// <summary>
    /// A plan of at least <paramref name="fights"/> fights that plays every level and, over the
    /// levels where they are open, every hero set, in an order (of drops) shuffled by the seed.
    /// </summary>
    public static List<(int level, string[] heroes)> Plan(int levels, int fights, int seed)
    {
        var random = new Random(seed);
        var plan = new List<(int, string[])>();
        // Each set once, on a level where it is first open, round-robin over the levels that open it.
        var byLevel = new List<string[]>[levels];
        for (int l = 0; l < levels; l++) byLevel[l] = new();
        var seen = new HashSet<string>();
        for (int l = 0; l < levels; l++)
        {
            foreach (var set in HeroSets(l))
            {
                if (!seen.Add(string.Join(",", set))) continue;
                // Spread the sets that open here over this level and the later ones.
                int target = l + seen.Count % Math.Max(1, levels - l);
                byLevel[Math.Min(levels - 1, target)].Add(set);
            }
        }
        for (int l = 0; l < levels; l++)
            foreach (var set in byLevel[l])
                plan.Add((l, Shuffled(set, random)));
        // Then round the levels with sets open there until the count is reached.
        for (int i = 0; plan.Count < fights; i++)
        {
            int l = i % levels;
            var sets = HeroSets(l);
            plan.Add((l, Shuffled(sets[random.Next(sets.Count)], random)));
        }
        return plan;
    }

    private static string[] Shuffled(string[] set, Random random)
    {
        var copy = (string[])set.Clone();
        random.Shuffle(copy);
        return copy;
    }

    /// <summary>Plays the plan on up to <paramref name="threads"/> engines at once.</summary>
    public static ProbeFight[] Run(string contentDir, IReadOnlyList<(int level, string[] heroes)> plan, int seed, ProbeTapping tapping, int threads)
    {
        var results = new ProbeFight[plan.Count];
        Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            i => results[i] = Fight(contentDir, plan[i].level, plan[i].heroes, seed + i, tapping));
        return results;
    }

    /// <summary>One fight in a fresh engine.</summary>
    public static ProbeFight Fight(string contentDir, int level, string[] heroes, int seed, ProbeTapping tapping)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.MakeCurrent();
        engine.Seed(seed);
        var analytics = new CountingAnalytics();
        engine.GetSystem<ServiceHub>().Analytics = analytics;
        engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
        var content = Content.Attach(engine, contentDir);
        if (!RingStart.MergeHeroes(content, heroes, TextWriter.Null))
            throw new InvalidOperationException($"no such heroes: {string.Join(", ", heroes)}");
        var levels = content.Load<LevelData>("records/levels");
        engine.SceneManager.LoadSceneNow(levels[level].SceneIndex);
        host.Step();

        var game = Game.Instance ?? throw new InvalidOperationException("the ring has no fight controller");
        var player = game.PlayerEntity ?? throw new InvalidOperationException("the ring built no player");
        var enemy = game.EnemyEntity!;
        var attack = player.SceneObject.GetComponent<PlayerAttack>()!;
        int decisions = 0, deaths = 0, selfHits = 0, deadHits = 0;
        game.OnDecided += () => decisions++;
        player.OnDead += () => deaths++;
        enemy.OnDead += () => deaths++;
        void Watch(Entity victim, WeaponPart part)
        {
            var wielder = part.SceneObject.GetComponentInParent<Entity>();
            if (ReferenceEquals(wielder, victim)) selfHits++;
            if (wielder != null && wielder.isDead) deadHits++;
        }
        player.OnWeaponHit += part => Watch(player, part);
        enemy.OnWeaponHit += part => Watch(enemy, part);

        var random = new Random(seed * 7919 + 1);
        var middle = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        int frames = (int)(MaxFightSeconds * 60);
        for (int f = 0; f < frames && game.Outcome == FightOutcome.Undecided; f++)
        {
            bool tap = tapping == ProbeTapping.Autoplay
                ? attack.IsReloaded && game.IsStartFight
                : random.NextDouble() < 0.12; // about seven taps a second
            if (tap && host.Input.Pending == 0) host.Input.Tap(middle);
            host.Step();
        }
        // Blows still under way land now or never; keep tapping as a player would.
        for (int f = 0; f < AfterSeconds * 60 && engine.SceneManager.ActiveScene.BuildIndex != 0; f++)
        {
            if (random.NextDouble() < 0.12 && host.Input.Pending == 0) host.Input.Tap(middle);
            host.Step();
        }
        return new ProbeFight(level, heroes, game.Outcome, game.FightSeconds, decisions,
            analytics.Count(ProgressionStatus.Complete), analytics.Count(ProgressionStatus.Fail), deaths, selfHits, deadHits);
    }

    /// <summary>Counts the level reports; everything else is a quiet stand-in.</summary>
    private sealed class CountingAnalytics : IAnalyticsSdk
    {
        private readonly int[] _counts = new int[8];

        public int Count(ProgressionStatus status) => _counts[(int)status];

        public bool IsStarted { get; private set; }
        public void Start() => IsStarted = true;
        public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) { }
        public void ProgressionEvent(ProgressionStatus status, string level) => _counts[(int)status]++;
        public void ProgressionEvent(ProgressionStatus status, string level, int score) => _counts[(int)status]++;
        public void CustomEvent(string id, float value) { }
        public bool EventSubmissionEnabled { get; set; } = true;
        public bool IsRemoteConfigReady => false;
        public string GetRemoteConfigAsString() => "{}";
        public string GetRemoteConfigValue(string key) => "";
        public event Action RemoteConfigUpdated { add { } remove { } }
        public void SubscribeToAdImpressions(IAdMediationSdk ads) { }
    }
}

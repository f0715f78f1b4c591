using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>One level as the table names it.</summary>
public sealed record BalanceLevel(int Index, string Enemy, float EnemyHealth, int Ring, string RingName)
{
    /// <summary>The level as players and designers count it (the first is 1).</summary>
    public int Number => Index + 1;
}

/// <summary>
/// What the balance table plays: the heroes the selection scene offers, in its opening order,
/// every ordered choice of one up to as many heroes as a visit accepts, every level, and seeds.
/// </summary>
public sealed class BalanceLevels
{
    public const string LevelListPath = "records/levels";

    public required IReadOnlyList<string> Heroes { get; init; }
    public required int MostHeroes { get; init; }
    public required IReadOnlyList<BalanceLevel> Levels { get; init; }

    /// <summary>Reads the selection scene and the level list of the content (on the calling thread, in an engine of its own).</summary>
    public static BalanceLevels Read(string contentDir)
    {
        var engine = new Engine(new ManualClock());
        var content = Content.Attach(engine, contentDir);
        var list = content.Load<LevelData>(LevelListPath);
        var levels = new List<BalanceLevel>();
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i];
            string enemy = item.EnemyMergeData is { } data ? Path.GetFileName(content.PathOf(data) ?? "?") : "?";
            string ring = item.SceneIndex >= 0 && item.SceneIndex < content.SceneCount ? content.SceneName(item.SceneIndex) : "?";
            levels.Add(new BalanceLevel(i, enemy, item.HealthPointEnemy, item.SceneIndex, ring));
        }

        engine.SceneManager.LoadSceneNow(0);
        var choose = engine.SceneManager.FindFirstActive<ChoosePerson>()
            ?? throw new ContentException(content.FilePath(content.Scenes[0]), "$", 0, "the selection scene has no ChoosePerson: no heroes to choose from");
        var heroes = new List<string>();
        foreach (var hero in choose.Heroes)
            if (hero != null && !hero.IsDestroyed) heroes.Add(hero.SceneObject.Name);
        int most = Math.Min(choose.CountCanChoosePersons, heroes.Count);
        App.EndScene(engine);
        return new BalanceLevels { Heroes = heroes, MostHeroes = most, Levels = levels };
    }

    /// <summary>Every ordered choice of distinct heroes, one to <see cref="MostHeroes"/> long, grouped by the first hero.</summary>
    public List<string[]> Orders()
    {
        var orders = new List<string[]>();
        var chosen = new List<int>();
        foreach (int first in Enumerable.Range(0, Heroes.Count))
        {
            chosen.Add(first);
            for (int length = 1; length <= MostHeroes; length++) Extend(chosen, length, orders);
            chosen.Clear();
        }
        return orders;
    }

    private void Extend(List<int> chosen, int length, List<string[]> orders)
    {
        if (chosen.Count == length)
        {
            orders.Add(chosen.Select(i => Heroes[i]).ToArray());
            return;
        }
        for (int i = 0; i < Heroes.Count; i++)
        {
            if (chosen.Contains(i)) continue;
            chosen.Add(i);
            Extend(chosen, length, orders);
            chosen.RemoveAt(chosen.Count - 1);
        }
    }

    /// <summary>
    /// Whether a player at this level can pick every hero of the order: the selection opens the
    /// first L + 2 heroes at level index L, and all of them from the level that opens the last.
    /// </summary>
    public bool IsOpen(IReadOnlyList<string> order, int levelIndex)
    {
        foreach (var hero in order)
        {
            int at = IndexOf(hero);
            if (at < 0 || at > levelIndex + 1) return false;
        }
        return true;
    }

    private int IndexOf(string hero)
    {
        for (int i = 0; i < Heroes.Count; i++)
            if (string.Equals(Heroes[i], hero, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The fights of a run: every order × level × seed, or only those the filters keep.</summary>
    public List<FightSetup> Fights(int seeds, int firstSeed, IReadOnlyList<string>? heroes, int? level)
    {
        var setups = new List<FightSetup>();
        var orders = heroes is { Count: > 0 } ? [heroes.Select(h => IndexOf(h) is int i and >= 0 ? Heroes[i] : h).ToArray()] : Orders();
        foreach (var order in orders)
            foreach (var l in Levels)
            {
                if (level is int only && l.Index != only) continue;
                for (int s = 0; s < seeds; s++) setups.Add(new FightSetup(order, l.Index, firstSeed + s));
            }
        return setups;
    }
}

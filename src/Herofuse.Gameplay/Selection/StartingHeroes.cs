using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Drops the heroes named on the command line (--heroes) onto the player's figure, in that order,
/// through the selection controller as a drag would: each one counts against the merges left,
/// leaves its pad, reveals the ring button and has the figure rebuilt. For trying combinations
/// and taking screenshots without dragging. A hero the player has not opened yet is dropped all
/// the same: the command line asks for it by name.
/// </summary>
public sealed class StartingHeroes : Behaviour
{
    [ThreadStatic] private static string[]? _requested;

    [Authored] private ChoosePerson? _choosePerson;
    [Authored] private StickmanData[] _heroes = [];

    /// <summary>Hero names ("Hulk", "Spiderman", ...) to merge when the selection scene opens.</summary>
    public static IReadOnlyList<string> Requested
    {
        get => _requested ?? [];
        set => _requested = [.. value];
    }

    /// <summary>A hero's name: its feature class without "MergeData" ("SpiderManMergeData" is "SpiderMan").</summary>
    public static string HeroName(StickmanData hero)
    {
        string name = hero.GetType().Name;
        return name.EndsWith("MergeData", StringComparison.Ordinal) ? name[..^"MergeData".Length] : name;
    }

    // One frame late, after the selection controller has reset the description and greyed the
    // heroes not open yet, as a player's first drop would be.
    protected override void Update()
    {
        Enabled = false;
        var names = Requested;
        if (names.Count == 0) return;
        var choose = _choosePerson;
        if (choose == null || choose.IsDestroyed)
        {
            Log.Error($"{nameof(StartingHeroes)} on {Name} has no selection controller to drop heroes through");
            return;
        }
        foreach (var name in names)
        {
            var hero = Find(name);
            if (hero == null)
            {
                // A name given twice finds its hero off its pad: a hero merges once.
                if (Find(name, onPad: false) != null)
                    Log.Warning($"--heroes: '{name}' is on the fighter already; a hero merges once");
                else
                    Log.Warning($"--heroes: no hero '{name}' in this scene (heroes: {string.Join(", ", Array.ConvertAll(_heroes, h => h == null ? "?" : HeroName(h)))})");
                continue;
            }
            if (choose.CountCanChoosePersons <= 0)
                Log.Warning($"--heroes: '{name}' is refused, the fighter already has all the heroes it can take");
            else if (!Pickable(hero))
                Log.Info($"--heroes: '{name}' is not open for picking here; dropped all the same");
            choose.SelectPersonForPlayer(hero.SceneObject);
        }
    }

    private static bool Pickable(StickmanData hero)
    {
        var pick = hero.SceneObject.GetComponent<Collider>();
        return pick == null || pick.Enabled;
    }

    private StickmanData? Find(string name, bool onPad = true)
    {
        foreach (var hero in _heroes)
            if (hero != null && !hero.IsDestroyed && hero.SceneObject.ActiveSelf == onPad && string.Equals(HeroName(hero), name, StringComparison.OrdinalIgnoreCase))
                return hero;
        return null;
    }
}

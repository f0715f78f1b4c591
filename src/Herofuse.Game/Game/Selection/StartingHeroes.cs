using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>
/// Merges the heroes named on the command line (--heroes) into the player's description, in that
/// order and by their own rules, and shows the dressed figure in place of the plain one. For
/// trying combinations and taking screenshots without dragging.
/// </summary>
public sealed class StartingHeroes : Behaviour
{
    [ThreadStatic] private static string[]? _requested;

    [Authored] private PersonMergeData? _personMergeData;
    [Authored] private Transform? _demonstrationPersonParent;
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

    // One frame late, after the selection controller has set the scene up; the description starts
    // empty either way, as on every visit of the scene.
    protected override void Update()
    {
        Enabled = false;
        var names = Requested;
        if (names.Count == 0) return;
        if (_personMergeData == null || _demonstrationPersonParent == null)
        {
            Log.Error($"{nameof(StartingHeroes)} on {Name} lacks its description or figure parent");
            return;
        }
        _personMergeData.Reset();
        foreach (var name in names)
        {
            var hero = Find(name);
            if (hero == null)
            {
                Log.Warning($"--heroes: no hero '{name}' in this scene (heroes: {string.Join(", ", Array.ConvertAll(_heroes, h => h == null ? "?" : HeroName(h)))})");
                continue;
            }
            hero.Merge();
            hero.SceneObject.SetActive(false);
        }
        ShowFigure(_personMergeData, _demonstrationPersonParent);
    }

    private StickmanData? Find(string name)
    {
        foreach (var hero in _heroes)
            if (hero != null && !hero.IsDestroyed && hero.SceneObject.ActiveSelf && string.Equals(HeroName(hero), name, StringComparison.OrdinalIgnoreCase))
                return hero;
        return null;
    }

    private static void ShowFigure(PersonMergeData d, Transform parent)
    {
        if (d.PersonPrefabForDemonstration == null)
        {
            Log.Warning($"--heroes: {d} names no display figure; the plain one stays");
            return;
        }
        if (parent.ChildCount > 0) SceneObject.Destroy(parent.GetChild(0).SceneObject);
        var figure = SceneObject.Instantiate(d.PersonPrefabForDemonstration, parent);
        figure.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        figure.Transform.SetSiblingIndex(0);
        EntitySpawner.DressFigure(d, figure);
    }
}

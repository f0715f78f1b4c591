using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// Starting straight in a ring with named heroes: the player's description is emptied and the
/// heroes' features are merged into it in the order given, by their own rules, as the selection
/// scene would after the same drops.
/// </summary>
public static class RingStart
{
    public const string PlayerRecord = "records/player";
    public const string HeroFolder = "templates/heroes/";

    /// <summary>Merges the heroes; an unknown name is told on stderr and makes the start fail.</summary>
    public static bool MergeHeroes(Content content, IReadOnlyList<string> heroes, TextWriter stderr)
    {
        if (heroes.Count == 0) return true;
        if (!File.Exists(content.FilePath(PlayerRecord)))
        {
            stderr.WriteLine($"{content.FilePath(PlayerRecord)}: no player description to merge --heroes into");
            return false;
        }
        var player = content.Load<PersonMergeData>(PlayerRecord);
        var sources = new List<StickmanData>();
        foreach (var name in heroes)
        {
            string path = HeroFolder + name.ToLowerInvariant();
            if (!File.Exists(content.FilePath(path)))
            {
                stderr.WriteLine($"herofuse: --heroes: no hero '{name}' ({content.FilePath(path)} not found) (see --help)");
                return false;
            }
            var hero = content.Load<StickmanData>(path);
            sources.Add(hero);
        }
        player.Reset();
        foreach (var hero in sources)
        {
            hero.MergePersonData = player;
            hero.Merge();
        }
        Log.Info($"ring start with heroes {string.Join(", ", heroes)}");
        return true;
    }
}

using Herofuse.Game;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// The game's part of a content check: every level's ring scene is in the build list and every
/// level's enemy (every description that names a figure) is built once, both figures, by the real figure builder (under a template, so
/// no game code runs). What the builder had to leave out is told at the enemy's file.
/// </summary>
public static class ContentCheck
{
    public static List<ContentException> Run(string contentDir, Engine engine) =>
        Content.CheckAll(contentDir, engine, BuildLevels);

    private static void BuildLevels(Content content, List<ContentException> problems)
    {
        var holder = SceneObject.CreateTemplate(content.Engine, "enemy check");
        var spawner = holder.AddComponent<EntitySpawner>();
        var built = new HashSet<PersonMergeData>(ReferenceEqualityComparer.Instance);
        foreach (var (_, levels) in content.LoadedOf<LevelData>())
        {
            for (int i = 0; i < levels.Length; i++)
            {
                var level = levels[i];
                if (level.SceneIndex <= 0 || level.SceneIndex >= content.SceneCount)
                    problems.Add(content.ProblemAt(levels, $"_levelDataItem[{i}]._sceneIndex",
                        $"build index {level.SceneIndex} is no ring scene (the build list has 1 to {content.SceneCount - 1})"));
                if (level.EnemyMergeData is { } enemy && built.Add(enemy)) Build(content, spawner, holder.Transform, enemy, problems);
            }
        }
        // Enemies whose level list did not load are built all the same.
        foreach (var (_, description) in content.LoadedOf<PersonMergeData>())
            if (description.PersonPrefab != null && built.Add(description)) Build(content, spawner, holder.Transform, description, problems);
    }

    private static void Build(Content content, EntitySpawner spawner, Transform parent, PersonMergeData enemy, List<ContentException> problems)
    {
        string? file = content.PathOf(enemy) is { } path ? content.FilePath(path) : null;
        // A description that already told what is wrong with it would only repeat it here.
        bool known = problems.Exists(p => p.File == file);
        using var log = Log.Record();
        spawner.SpawnEntity(enemy, parent);
        spawner.SpawnDemosntrationEntity(enemy, parent);
        if (known) return;
        foreach (var entry in log.Entries)
            if (entry.Level >= LogLevel.Warning)
                problems.Add(content.ProblemAt(enemy, "", "building the enemy: " + entry.Text));
    }
}

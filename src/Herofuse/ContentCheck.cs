using Herofuse.Gameplay;
using Herofuse.Platform;
using KorvantaSDK;

namespace Herofuse;

/// <summary>
/// The game's part of a content check: every level's ring scene is in the build list and every
/// level's enemy (every description that names a figure) is built once, both figures, by the real
/// figure builder (under a template, so no game code runs). What the builder had to leave out is
/// told at the enemy's file. Every clip event must reach a behaviour of the object that plays it.
/// </summary>
public static class ContentCheck
{
    // What the ring adds to both fighters' figures at run time; clip events reach these too.
    private static readonly Type[] AddedToFighters =
        [typeof(Player), typeof(PlayerAttack), typeof(Enemy), typeof(EnemyAttack), typeof(EnemyRotate), typeof(WeaponEventRelay)];

    // Templates the code loads by path; no content file needs to name them.
    private static readonly string[] UsedByCode = [KorvantaPrivacyUIManager.TemplatePath, Herofuse.Gameplay.SettingsPanel.TemplatePath];

    public static List<ContentException> Run(string contentDir, Engine engine) => Run(contentDir, engine, null);

    /// <summary>The problems; <paramref name="notices"/> gets what is worth a look but no error (unused templates).</summary>
    public static List<ContentException> Run(string contentDir, Engine engine, List<ContentException>? notices) =>
        Content.CheckAll(contentDir, engine, (content, problems) =>
        {
            BuildLevels(content, problems);
            CheckAnimationEvents(content, problems);
        }, notices, UsedByCode);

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

    /// <summary>
    /// Every figure with every controller it can play: animators in templates with their own
    /// controller, each hero's figures with the hero's controller, each description's figures with
    /// its controller. An event no behaviour there has a method for is told at the clip's event.
    /// </summary>
    private static void CheckAnimationEvents(Content content, List<ContentException> problems)
    {
        var pairs = new List<(SceneObject animated, AnimatorController controller)>();
        void Add(EntitySkeletonInfo? figure, AnimatorController? controller)
        {
            if (figure != null && controller != null) pairs.Add((figure.SceneObject, controller));
        }
        foreach (var (_, template) in content.LoadedOf<SceneObject>())
        {
            foreach (var animator in template.GetComponentsInChildren<Animator>(includeInactive: true))
                if (animator.Controller != null) pairs.Add((animator.SceneObject, animator.Controller));
            foreach (var hero in template.GetComponentsInChildren<StickmanData>(includeInactive: true))
            {
                Add(hero.PersonPrefab, hero.Controller);
                Add(hero.PersonDemonstrationPrefab, hero.Controller);
            }
        }
        foreach (var (_, description) in content.LoadedOf<PersonMergeData>())
        {
            Add(description.PersonPrefab, description.HeroController);
            Add(description.PersonPrefabForDemonstration, description.HeroController);
        }

        var told = new HashSet<(AnimationClip, int)>();
        foreach (var (animated, controller) in pairs)
        {
            var receivers = new List<Type>();
            foreach (var c in animated.Components)
                if (c is Behaviour) receivers.Add(c.GetType());
            if (animated.GetComponent<EntitySkeletonInfo>() != null) receivers.AddRange(AddedToFighters);
            foreach (var state in controller.States)
            {
                if (state.Clip is not { } clip) continue;
                for (int i = 0; i < clip.Events.Count; i++)
                {
                    string name = clip.Events[i].FunctionName;
                    if (receivers.Exists(t => Animator.CanReceiveEvent(t, name)) || !told.Add((clip, i))) continue;
                    string figure = content.PathOf(animated.Transform.Root.SceneObject) is { } path ? $"@{path}" : $"'{animated.Name}'";
                    string playing = content.PathOf(controller) is { } cp ? $"@{cp}" : controller.Name;
                    problems.Add(content.ProblemAt(clip, $"Events[{i}].FunctionName",
                        $"event '{name}' reaches nothing: no behaviour on {figure} playing {playing} has a method {name}"));
                }
            }
        }
    }
}

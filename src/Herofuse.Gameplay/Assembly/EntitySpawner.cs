using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Builds a figure from a fighter description and dresses it: controller, weapons, decorations,
/// effects, extra arms and body materials. Keeps no reference to what it builds.
/// Anything the description or the figure cannot provide is skipped, with one warning per figure
/// that names the description; building never throws.
/// </summary>
public sealed class EntitySpawner : Component
{
    /// <summary>The fighting figure for the ring; null when the description names none.</summary>
    public EntitySkeletonInfo? SpawnEntity(PersonMergeData personMergeData, Transform entityParent) =>
        Build(personMergeData, personMergeData?.PersonPrefab, entityParent, "fighting figure");

    /// <summary>The figure shown in the selection scene; null when the description names none.</summary>
    public EntitySkeletonInfo? SpawnDemosntrationEntity(PersonMergeData personMergeData, Transform entityParent) =>
        Build(personMergeData, personMergeData?.PersonPrefabForDemonstration, entityParent, "display figure");

    private EntitySkeletonInfo? Build(PersonMergeData? personMergeData, EntitySkeletonInfo? template, Transform? entityParent, string kind)
    {
        if (personMergeData == null)
        {
            Log.Warning($"No figure built: no fighter description was given ({kind})");
            return null;
        }
        if (template == null || template.IsDestroyed)
        {
            Log.Warning($"No figure built for {personMergeData}: it names no {kind}");
            return null;
        }
        try
        {
            var entity = SceneObject.Instantiate(template, entityParent);
            return Spawn(personMergeData, entity, entityParent);
        }
        catch (Exception e)
        {
            Log.Error($"Building the {kind} of {personMergeData} failed", e);
            return null;
        }
    }

    private EntitySkeletonInfo Spawn(PersonMergeData personMergeData, EntitySkeletonInfo entity, Transform? entityParent)
    {
        var problems = new List<string>();
        var t = entity.Transform;
        t.LocalPosition = Vector3.Zero;
        t.Rotation = entityParent?.Rotation ?? Quaternion.Identity;

        var animator = entity.SceneObject.GetComponent<Animator>();
        if (animator == null)
            problems.Add("the figure has no animator");
        // A description whose first hero brings no controller (Solider) leaves the figure's own,
        // which keeps it moving: a choice the player may make, not a fault.
        else if (personMergeData.HeroController != null)
            animator.Controller = personMergeData.HeroController;

        Dress(personMergeData, entity, problems);
        Report(personMergeData, problems);
        return entity;
    }

    /// <summary>
    /// Dresses a freshly built figure with a description's items, arms and materials (everything
    /// but pose and controller). The selection scene dresses its display figure with this too.
    /// </summary>
    internal static void DressFigure(PersonMergeData personMergeData, EntitySkeletonInfo entity)
    {
        var problems = new List<string>();
        try
        {
            Dress(personMergeData, entity, problems);
        }
        catch (Exception e)
        {
            // A fault of the builder, not of the description: said with its stack, apart.
            Log.Error($"Dressing the figure of {personMergeData} failed", e);
        }
        Report(personMergeData, problems);
    }

    private static void Dress(PersonMergeData d, EntitySkeletonInfo f, List<string> problems)
    {
        if (d.Weapon != null)
        {
            int step = d.UseAllWeaponParents ? 1 : 2;
            for (int i = 0; i < d.CountArms; i += step)
                Place(d.Weapon, At(f.WeaponParents, i), $"weapon anchor {i}", problems);
        }
        if (d.HeadParticle != null) Place(d.HeadParticle, f.HeadParticleParent, "head particle anchor", problems);
        if (d.ChestDecoration != null) Place(d.ChestDecoration, f.ChestDecorationParent, "chest decoration anchor", problems);
        if (d.BackDecoration != null) Place(d.BackDecoration, f.BackDecorationParent, "back decoration anchor", problems);

        if (d.RightHandDecoration != null)
            PlacePairs(d.RightHandDecoration, d.LeftHandDecoration, f.RightHandDecorationParent, f.LeftHandDecorationParent, "hand decoration", problems);
        if (d.RightFootDecoration != null)
        {
            Place(d.RightFootDecoration, f.RightFootDecorationParent, "right foot decoration anchor", problems);
            PlaceLeft(d.LeftFootDecoration, f.LeftFootDecorationParent, "left foot decoration", problems);
        }
        if (d.RightHandParticle != null)
            PlacePairs(d.RightHandParticle, d.LeftHandParticle, f.RightHandParticleParent, f.LeftHandParticleParent, "hand particle", problems);
        if (d.RightArmParticle != null)
            PlacePairs(d.RightArmParticle, d.LeftArmParticle, f.RightArmParticleParent, f.LeftArmParticleParent, "arm particle", problems);

        for (int i = 0; i < d.CountArms; i++)
        {
            var arm = i < (f.Arms?.Length ?? 0) ? f.Arms![i] : null;
            if (arm == null || arm.IsDestroyed) problems.Add($"arm {i} (the figure has {f.Arms?.Length ?? 0})");
            else arm.SetActive(true);
        }

        Paint(d, BodyPart.Pelvis, f.MeshRendererPelvis, problems);
        Paint(d, BodyPart.Spine, f.MeshRendererSpines, problems);
        Paint(d, BodyPart.RightArms, f.MeshRendererRightArms, problems);
        Paint(d, BodyPart.LeftArms, f.MeshRendererLeftArms, problems);
        Paint(d, BodyPart.RightLegs, f.MeshRendererRightLegs, problems);
        Paint(d, BodyPart.LeftLegs, f.MeshRendererLeftLegs, problems);
    }

    private static Transform? At(Transform[]? anchors, int i) => anchors != null && i < anchors.Length ? anchors[i] : null;

    private static void PlacePairs(SceneObject right, SceneObject? left, Transform[]? rightAnchors, Transform[]? leftAnchors, string what, List<string> problems)
    {
        int n = rightAnchors?.Length ?? 0;
        for (int i = 0; i < n; i++)
        {
            Place(right, rightAnchors![i], $"right {what} anchor {i}", problems);
            PlaceLeft(left, At(leftAnchors, i), $"left {what}", problems, i);
        }
    }

    private static void PlaceLeft(SceneObject? left, Transform? anchor, string what, List<string> problems, int index = -1)
    {
        string suffix = index >= 0 ? $" {index}" : "";
        if (left == null) problems.Add($"{what}{suffix} (the description leaves it unset)");
        else Place(left, anchor, $"{what} anchor{suffix}", problems);
    }

    private static void Place(SceneObject item, Transform? anchor, string where, List<string> problems)
    {
        if (item.IsDestroyed) problems.Add($"{item.Name} (destroyed template)");
        else if (anchor == null || anchor.SceneObject.IsDestroyed) problems.Add($"{item.Name}: the figure has no {where}");
        else SceneObject.Instantiate(item, anchor);
    }

    private static void Paint(PersonMergeData d, BodyPart part, MeshRenderer? renderer, List<string> problems)
    {
        var material = MaterialFor(d, part, problems);
        if (material != null && renderer != null) renderer.Material = material;
    }

    private static void Paint(PersonMergeData d, BodyPart part, MeshRenderer[]? renderers, List<string> problems)
    {
        var material = MaterialFor(d, part, problems);
        if (material == null || renderers == null) return;
        foreach (var r in renderers)
            if (r != null) r.Material = material;
    }

    private static Material? MaterialFor(PersonMergeData d, BodyPart part, List<string> problems)
    {
        int index = d.GetMaterialIndex(part);
        int count = d.Materials?.Length ?? 0;
        // No palette, or a part nobody coloured, leaves the figure's own look: merges that bring
        // no colours (Solider first) make such descriptions in normal play.
        if (index < 0 || count == 0)
            return null;
        if (index >= count)
        {
            problems.Add($"{part} material index {index} (the list holds {count})");
            return null;
        }
        var material = d.Materials![index];
        if (material == null) problems.Add($"{part} material {index} (empty entry)");
        return material;
    }

    private static void Report(PersonMergeData d, List<string> problems)
    {
        if (problems.Count == 0) return;
        Log.Warning($"Figure of {d} built without: {string.Join("; ", problems)}");
    }
}

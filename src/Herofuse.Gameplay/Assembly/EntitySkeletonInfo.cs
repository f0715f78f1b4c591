/*
 * Holds a figure's attachment points and renderers as authored references, and checks that the
 * arrays fit together. The check compares array lengths and appends what it finds to the caller's
 * list, without throwing or changing a field. Null entries inside an array still count towards its
 * length, and the single anchors and renderers are not examined.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// On the root of every figure template: where items attach, which objects are the arms, and the
/// renderers of the six body parts. Authored in the template only.
/// </summary>
public sealed class EntitySkeletonInfo : Component, IAuthoredChecked
{
    [Authored] public SceneObject[] Arms = [];
    [Authored] public Transform[] WeaponParents = [];
    [Authored] public Transform? HeadParticleParent;
    [Authored] public Transform? ChestDecorationParent;
    [Authored] public Transform? BackDecorationParent;
    [Authored] public Transform[] RightHandDecorationParent = [];
    [Authored] public Transform[] LeftHandDecorationParent = [];
    [Authored] public Transform? RightFootDecorationParent;
    [Authored] public Transform? LeftFootDecorationParent;
    [Authored] public Transform[] RightArmParticleParent = [];
    [Authored] public Transform[] LeftArmParticleParent = [];
    [Authored] public Transform[] RightHandParticleParent = [];
    [Authored] public Transform[] LeftHandParticleParent = [];
    [Authored] public MeshRenderer? MeshRendererPelvis;
    [Authored] public MeshRenderer[] MeshRendererRightArms = [];
    [Authored] public MeshRenderer[] MeshRendererLeftArms = [];
    [Authored] public MeshRenderer[] MeshRendererSpines = [];
    [Authored] public MeshRenderer[] MeshRendererRightLegs = [];
    [Authored] public MeshRenderer[] MeshRendererLeftLegs = [];

    /// <summary>Every right anchor needs its left partner, and every arm a weapon anchor.</summary>
    public void CheckAuthored(List<AuthoredProblem> problems)
    {
        CheckLeft(problems, RightHandDecorationParent, LeftHandDecorationParent, nameof(RightHandDecorationParent), nameof(LeftHandDecorationParent));
        CheckLeft(problems, RightArmParticleParent, LeftArmParticleParent, nameof(RightArmParticleParent), nameof(LeftArmParticleParent));
        CheckLeft(problems, RightHandParticleParent, LeftHandParticleParent, nameof(RightHandParticleParent), nameof(LeftHandParticleParent));
        // Null arrays count as empty. Four arms with three weapon anchors are reported, while
        // spare anchors pass.
        if ((WeaponParents?.Length ?? 0) < (Arms?.Length ?? 0))
            problems.Add(new(nameof(WeaponParents), $"{WeaponParents?.Length ?? 0} weapon anchors for {Arms?.Length ?? 0} arms"));
    }

    /// <summary>
    /// The problem is filed under the left field, since that is the array to extend. With right 2
    /// and left 1 it reads "1 anchors, fewer than the 2 of" the right field; with right 1 and left
    /// 2 nothing is added.
    /// </summary>
    private static void CheckLeft(List<AuthoredProblem> problems, Transform[]? right, Transform[]? left, string rightField, string leftField)
    {
        // A null array has length 0, so a missing right side never reports, while a missing left
        // side does as soon as the right has an entry.
        int r = right?.Length ?? 0, l = left?.Length ?? 0;
        if (l < r) problems.Add(new(leftField, $"{l} anchors, fewer than the {r} of {rightField}"));
    }
}

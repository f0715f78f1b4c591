using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>
/// On the root of every figure template: where items attach, which objects are the arms, and the
/// renderers of the six body parts. Authored in the template only.
/// </summary>
public sealed class EntitySkeletonInfo : Component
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
}

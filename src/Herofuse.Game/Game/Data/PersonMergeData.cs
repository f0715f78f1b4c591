/*
 * Holds everything needed to build and dress a fighter as plain mutable fields, with no checks of
 * its own. Reset empties a description for reuse, and the two material index methods let callers
 * address the six index fields by body part instead of by name. It is a class, so a LevelDataItem
 * copied by value still refers to the same description, and a write through one copy shows in the
 * others.
 */
using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>The six body parts that take a material of a description's list.</summary>
public enum BodyPart
{
    Pelvis,
    Spine,
    RightArms,
    LeftArms,
    RightLegs,
    LeftLegs,
}

/// <summary>
/// A fighter description: which figure to build and what to dress it with. The player's one is
/// reset and merged into by the selection scene and read by the ring; enemies' are authored.
/// </summary>
public sealed class PersonMergeData
{
    [Authored] public EntitySkeletonInfo? PersonPrefab;
    [Authored] public EntitySkeletonInfo? PersonPrefabForDemonstration;
    [Authored] public AnimatorController? HeroController;
    [Authored] public ParticleSystem? DamageParticle;
    [Authored] public int OrderInParticleDamage;
    /// <summary>
    /// The six material index fields below refer to positions in this array. Nothing here checks
    /// them against its length.
    /// </summary>
    [Authored] public Material[]? Materials;
    [Authored] public SceneObject? Weapon;
    [Authored] public SceneObject? HeadParticle;
    [Authored] public SceneObject? ChestDecoration;
    [Authored] public SceneObject? BackDecoration;
    [Authored] public SceneObject? RightHandDecoration;
    [Authored] public SceneObject? LeftHandDecoration;
    [Authored] public SceneObject? RightFootDecoration;
    [Authored] public SceneObject? LeftFootDecoration;
    [Authored] public SceneObject? RightHandParticle;
    [Authored] public SceneObject? LeftHandParticle;
    [Authored] public SceneObject? RightArmParticle;
    [Authored] public SceneObject? LeftArmParticle;
    /// <summary>
    /// A new object starts with 0 in all six index fields, the first material, while Reset writes
    /// -1, which is no valid array position. Code that reads them has to handle both states.
    /// </summary>
    [Authored] public int PelvisMaterialIndex;
    [Authored] public int RightArmsMaterialIndex;
    [Authored] public int LeftArmsMaterialIndex;
    [Authored] public int SpineMaterialIndex;
    [Authored] public int RightLegsMaterialIndex;
    [Authored] public int LeftLegsMaterialIndex;
    /// <summary>
    /// A new object starts with 4, but Reset sets 2, so a fresh description and a reset one are not
    /// equal.
    /// </summary>
    [Authored] public int CountArms = 4;
    [Authored] public bool UseAllWeaponParents;
    [Authored] public bool CanCrambling;

    /// <summary>What warnings call this description (its content path when loaded).</summary>
    [Authored] public string Name = "";

    /// <summary>Back to the empty state the selection scene starts from.</summary>
    public void Reset()
    {
        // Reset writes every field except Name, which stays so that warnings can still identify
        // the description. A field added to the class needs a line here too, or its value carries
        // over from one selection to the next.
        PersonPrefab = null;
        PersonPrefabForDemonstration = null;
        HeroController = null;
        DamageParticle = null;
        OrderInParticleDamage = -1;
        Weapon = null;
        HeadParticle = null;
        ChestDecoration = null;
        BackDecoration = null;
        RightHandDecoration = null;
        LeftHandDecoration = null;
        RightFootDecoration = null;
        LeftFootDecoration = null;
        RightArmParticle = null;
        LeftArmParticle = null;
        RightHandParticle = null;
        LeftHandParticle = null;
        // Only the reference is dropped; the array itself is left as it was for anyone else who
        // holds it.
        Materials = null;
        PelvisMaterialIndex = -1;
        RightArmsMaterialIndex = -1;
        LeftArmsMaterialIndex = -1;
        SpineMaterialIndex = -1;
        RightLegsMaterialIndex = -1;
        LeftLegsMaterialIndex = -1;
        CountArms = 2;
        UseAllWeaponParents = false;
        CanCrambling = false;
    }

    /// <summary>
    /// The last arm catches LeftLegs and any value not listed, so a new body part would read the
    /// left legs' index until it gets its own arm.
    /// </summary>
    public int GetMaterialIndex(BodyPart part) => part switch
    {
        BodyPart.Pelvis => PelvisMaterialIndex,
        BodyPart.Spine => SpineMaterialIndex,
        BodyPart.RightArms => RightArmsMaterialIndex,
        BodyPart.LeftArms => LeftArmsMaterialIndex,
        BodyPart.RightLegs => RightLegsMaterialIndex,
        _ => LeftLegsMaterialIndex,
    };

    public void SetMaterialIndex(BodyPart part, int index)
    {
        // Must stay matched with GetMaterialIndex: here too the default case stands for LeftLegs,
        // so an unlisted value overwrites that index rather than failing.
        switch (part)
        {
            case BodyPart.Pelvis: PelvisMaterialIndex = index; break;
            case BodyPart.Spine: SpineMaterialIndex = index; break;
            case BodyPart.RightArms: RightArmsMaterialIndex = index; break;
            case BodyPart.LeftArms: LeftArmsMaterialIndex = index; break;
            case BodyPart.RightLegs: RightLegsMaterialIndex = index; break;
            default: LeftLegsMaterialIndex = index; break;
        }
    }

    /// <summary>
    /// An empty name gives a fixed text, so a message never shows a blank where the description
    /// should be.
    /// </summary>
    public override string ToString() => Name.Length > 0 ? Name : "unnamed fighter description";
}

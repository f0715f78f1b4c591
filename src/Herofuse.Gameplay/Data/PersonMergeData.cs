/*
 * Holds what a fighter is built from as plain fields, which hero merges write and the figure
 * builder reads. For the player's description the order is Reset, then the merges, then building;
 * a merge tests what earlier ones left here, so null and -1 mean not yet taken. Authored
 * descriptions are checked by CheckAuthored, which adds what it finds to the caller's list. Body
 * colours are indexes into one material list, read and written by body part.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The six body parts that take a material of a description's list.</summary>
public enum BodyPart
{
    /// <summary>
    /// Painting a whole body counts from Pelvis up to LeftLegs, so these two must stay first and
    /// last, with no gaps in the values between.
    /// </summary>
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
public sealed class PersonMergeData : IAuthoredChecked
{
    /// <summary>
    /// Null tells the base merge that no hero has given a figure yet; it then takes figure, palette
    /// and controller together. Once this is set, that merge leaves all of them alone.
    /// </summary>
    [Authored] public EntitySkeletonInfo? PersonPrefab;
    [Authored] public EntitySkeletonInfo? PersonPrefabForDemonstration;
    [Authored] public AnimatorController? HeroController;
    [Authored] public ParticleSystem? DamageParticle;
    [Authored] public int OrderInParticleDamage;
    /// <summary>
    /// Merges store the hero's HeroType value as index, so entry 5 must be Thor's material. Hulk
    /// replaces the list but keeps indexes already written for other parts, so the heroes' lists
    /// need the same order.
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
    [Authored] public int PelvisMaterialIndex;
    [Authored] public int RightArmsMaterialIndex;
    [Authored] public int LeftArmsMaterialIndex;
    [Authored] public int SpineMaterialIndex;
    [Authored] public int RightLegsMaterialIndex;
    [Authored] public int LeftLegsMaterialIndex;
    /// <summary>
    /// Also sets how many weapons are placed: with 4 arms, anchors 0 to 3 when UseAllWeaponParents
    /// is true, otherwise only 0 and 2.
    /// </summary>
    [Authored] public int CountArms = 4;
    [Authored] public bool UseAllWeaponParents;
    /// <summary>
    /// Handed to the opponent's Initialize together with DamageParticle, so both describe what this
    /// fighter's blows do to the other one.
    /// </summary>
    [Authored] public bool CanCrambling;

    /// <summary>What warnings call this description (its content path when loaded).</summary>
    [Authored] public string Name = "";

    /// <summary>Back to the empty state the selection scene starts from.</summary>
    public void Reset()
    {
        PersonPrefab = null;
        PersonPrefabForDemonstration = null;
        HeroController = null;
        DamageParticle = null;
        // Below the usual priorities, so a first hero with priority 0 or 1 still sets the hit
        // effect. The base merge compares with a strict less-than, so on a tie the earlier hero
        // keeps it.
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
        Materials = null;
        // PaintBody takes -1 as unpainted. A new instance holds 0 here, which reads as a colour
        // already chosen, so Reset has to come before merging.
        PelvisMaterialIndex = -1;
        RightArmsMaterialIndex = -1;
        LeftArmsMaterialIndex = -1;
        SpineMaterialIndex = -1;
        RightLegsMaterialIndex = -1;
        LeftLegsMaterialIndex = -1;
        // With every second anchor used, two arms give one weapon, at anchor 0. Name is not reset,
        // so warnings can still tell which description they mean.
        CountArms = 2;
        UseAllWeaponParents = false;
        CanCrambling = false;
    }

    /// <summary>
    /// The last arm catches LeftLegs and also any value outside the enum, so a new part needs its
    /// own case here and in SetMaterialIndex.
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
    /// Pairs each part with its field name, so a bad index is reported against the field to
    /// correct. A part missing from this table would go unchecked.
    /// </summary>
    private static readonly (BodyPart part, string field)[] IndexFields =
    [
        (BodyPart.Pelvis, nameof(PelvisMaterialIndex)),
        (BodyPart.RightArms, nameof(RightArmsMaterialIndex)),
        (BodyPart.LeftArms, nameof(LeftArmsMaterialIndex)),
        (BodyPart.Spine, nameof(SpineMaterialIndex)),
        (BodyPart.RightLegs, nameof(RightLegsMaterialIndex)),
        (BodyPart.LeftLegs, nameof(LeftLegsMaterialIndex)),
    ];

    /// <summary>
    /// What a description needs for a figure to be built from it: both figures, a controller, a
    /// material for every part, a left item for every right one, and anchors for its arms. An
    /// authored description without a figure (the player's, filled by merging) is not checked.
    /// </summary>
    public void CheckAuthored(List<AuthoredProblem> problems)
    {
        // Only a description with neither figure is passed over; with just one set, the missing
        // one is reported below and the rest is still checked.
        if (PersonPrefab == null && PersonPrefabForDemonstration == null) return;
        if (PersonPrefab == null) problems.Add(new(nameof(PersonPrefab), "no fighting figure, though a display figure is named"));
        if (PersonPrefabForDemonstration == null) problems.Add(new(nameof(PersonPrefabForDemonstration), "no display figure, though a fighting figure is named"));
        if (HeroController == null) problems.Add(new(nameof(HeroController), "no animator controller: the figure would not move"));

        int count = Materials?.Length ?? 0;
        if (count == 0) problems.Add(new(nameof(Materials), "no material list: every body part takes its material from it"));
        for (int i = 0; i < count; i++)
            if (Materials![i] == null) problems.Add(new($"{nameof(Materials)}[{i}]", "empty material entry"));
        // An empty list is already reported once above; without this test all six parts would add
        // a problem with the range 0 to -1.
        if (count > 0)
        {
            foreach (var (part, field) in IndexFields)
            {
                int index = GetMaterialIndex(part);
                // With six materials, 0 to 5 pass. An index of -1 is a problem here, although the
                // figure builder accepts it and leaves that part's own look.
                if (index < 0 || index >= count)
                    problems.Add(new(field, $"material index {index} is not in the material list (0 to {count - 1})"));
            }
        }

        CheckPair(problems, RightHandDecoration, LeftHandDecoration, nameof(RightHandDecoration), nameof(LeftHandDecoration));
        CheckPair(problems, RightFootDecoration, LeftFootDecoration, nameof(RightFootDecoration), nameof(LeftFootDecoration));
        CheckPair(problems, RightHandParticle, LeftHandParticle, nameof(RightHandParticle), nameof(LeftHandParticle));
        CheckPair(problems, RightArmParticle, LeftArmParticle, nameof(RightArmParticle), nameof(LeftArmParticle));

        if (CountArms < 0) problems.Add(new(nameof(CountArms), $"{CountArms} arms"));
        // When both fields name the same figure it is checked once, so a shortage is not reported
        // twice.
        EntitySkeletonInfo?[] figures = PersonPrefab == PersonPrefabForDemonstration ? [PersonPrefab] : [PersonPrefab, PersonPrefabForDemonstration];
        foreach (var figure in figures)
        {
            if (figure == null) continue;
            // At most one problem per figure: missing weapon anchors are looked at only when there
            // are enough arms and a weapon is set. A negative count passes here, having been
            // reported above.
            if (figure.Arms.Length < CountArms)
                problems.Add(new(nameof(CountArms), $"{CountArms} arms, but figure '{figure.SceneObject.Name}' has {figure.Arms.Length}"));
            else if (Weapon != null && figure.WeaponParents.Length < CountArms)
                problems.Add(new(nameof(CountArms), $"{CountArms} arms, but figure '{figure.SceneObject.Name}' has {figure.WeaponParents.Length} weapon anchors"));
        }
    }

    private static void CheckPair(List<AuthoredProblem> problems, object? right, object? left, string rightField, string leftField)
    {
        // The right item decides for both: a left one alone is never placed, a missing left one is a gap.
        if (right != null && left == null) problems.Add(new(leftField, $"unset, though {rightField} is set"));
    }

    public override string ToString() => Name.Length > 0 ? Name : "unnamed fighter description";
}

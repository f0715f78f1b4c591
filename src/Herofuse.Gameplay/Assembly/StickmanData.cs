using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// A hero's features, waiting on its figure in the selection scene; <see cref="Merge"/> writes
/// them into the player's description. Later heroes test what earlier ones wrote, so the order
/// of the drops shapes the fighter.
/// </summary>
public abstract class StickmanData : Component
{
    [Authored] protected PersonMergeData? _mergePersonData;
    [Authored] protected EntitySkeletonInfo? _personPrefab;
    [Authored] protected EntitySkeletonInfo? _personDemonstrationPrefab;
    [Authored] protected Material[]? _materials;
    [Authored] protected AnimatorController? _controller;
    [Authored] protected ParticleSystem? _damageParticle;
    [Authored] protected int _orderInDamageParticle = 1;

    /// <summary>The description this hero merges into.</summary>
    public PersonMergeData? MergePersonData
    {
        get => _mergePersonData;
        set => _mergePersonData = value;
    }

    /// <summary>The figures and controller this hero brings (read by the content check).</summary>
    public EntitySkeletonInfo? PersonPrefab => _personPrefab;
    public EntitySkeletonInfo? PersonDemonstrationPrefab => _personDemonstrationPrefab;
    public AnimatorController? Controller => _controller;

    /// <summary>Figure, palette and controller from the first hero; the hit effect by priority.</summary>
    public virtual void Merge()
    {
        var d = Target();
        if (d == null) return;
        if (d.PersonPrefab == null)
        {
            d.PersonPrefab = _personPrefab;
            d.PersonPrefabForDemonstration = _personDemonstrationPrefab;
            d.Materials = _materials;
            d.HeroController = _controller;
        }
        if (d.OrderInParticleDamage < _orderInDamageParticle)
        {
            d.OrderInParticleDamage = _orderInDamageParticle;
            d.DamageParticle = _damageParticle;
        }
    }

    /// <summary>
    /// The armed heroes' rule: their controller and hit effect always win (the priority stays as
    /// the base rule left it), their blows never make the opponent fall apart, and their weapon
    /// only fills an empty hand.
    /// </summary>
    protected void TakeOverAsArmedHero(PersonMergeData d, SceneObject? weapon)
    {
        d.HeroController = _controller;
        d.DamageParticle = _damageParticle;
        d.CanCrambling = false;
        if (d.Weapon == null) d.Weapon = weapon;
    }

    /// <summary>
    /// Writes this hero's colour into its own part; the first hero to colour the body (the test
    /// part still unset) paints every part.
    /// </summary>
    protected void PaintBody(PersonMergeData d, HeroType hero, BodyPart ownPart, BodyPart testPart)
    {
        int k = (int)hero;
        d.SetMaterialIndex(ownPart, k);
        if (d.GetMaterialIndex(testPart) != -1) return;
        for (var part = BodyPart.Pelvis; part <= BodyPart.LeftLegs; part++)
            if (part != ownPart) d.SetMaterialIndex(part, k);
    }

    /// <summary>The description to write into, or null (with an error) when none is linked.</summary>
    protected PersonMergeData? Target()
    {
        if (_mergePersonData == null)
            Log.Error($"{GetType().Name} on {Name} has no fighter description to merge into");
        return _mergePersonData;
    }
}

namespace Herofuse.Gameplay;

/// <summary>The bulky figure and bare fists: takes over figure and palette, falls opponents apart unarmed.</summary>
public sealed class HulkMergeData : StickmanData
{
    public override void Merge()
    {
        var d = Target();
        if (d == null) return;
        d.PersonPrefab = _personPrefab;
        d.PersonPrefabForDemonstration = _personDemonstrationPrefab;
        d.Materials = _materials;
        if (d.DamageParticle == null && d.OrderInParticleDamage < _orderInDamageParticle)
            d.DamageParticle = _damageParticle;
        d.CanCrambling = d.Weapon == null;
        if (d.HeroController == null) d.HeroController = _controller;
        PaintBody(d, HeroType.Hulk, BodyPart.Pelvis, BodyPart.Spine);
    }
}

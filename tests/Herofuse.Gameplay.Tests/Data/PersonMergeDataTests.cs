/*
 * Pins the starting values of the merge record, the numbering of the hero kinds and the default
 * fighter settings. The record test gives the fields values that differ from the reset ones before
 * it calls Reset, so a field that Reset skipped would show as a leftover.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class PersonMergeDataTests
{
    [Fact]
    public void A_new_record_has_four_arms_and_reset_empties_it_with_two()
    {
        var host = new HeadlessHost();
        var d = new PersonMergeData();
        // A new record has four arms but a reset one has two, so Reset is not a return to the
        // constructed state.
        Assert.Equal(4, d.CountArms);

        var item = SceneObject.CreateTemplate(host.Engine, "item");
        d.PersonPrefab = SceneObject.CreateTemplate(host.Engine, "figure").AddComponent<EntitySkeletonInfo>();
        d.PersonPrefabForDemonstration = d.PersonPrefab;
        d.HeroController = new AnimatorController();
        d.DamageParticle = SceneObject.CreateTemplate(host.Engine, "hit").AddComponent<ParticleSystem>();
        d.Materials = [new Material()];
        d.Weapon = d.HeadParticle = d.ChestDecoration = d.BackDecoration = item;
        d.RightHandDecoration = d.LeftHandDecoration = d.RightFootDecoration = d.LeftFootDecoration = item;
        d.RightHandParticle = d.LeftHandParticle = d.RightArmParticle = d.LeftArmParticle = item;
        d.OrderInParticleDamage = 3;
        // The loop relies on the body parts being numbered without gaps from Pelvis to LeftLegs.
        // The value 2 differs from the -1 expected after the reset.
        for (var p = BodyPart.Pelvis; p <= BodyPart.LeftLegs; p++) d.SetMaterialIndex(p, 2);
        d.UseAllWeaponParents = d.CanCrambling = true;

        d.Reset();

        Assert.Equal(2, d.CountArms);
        Assert.Equal(-1, d.OrderInParticleDamage);
        for (var p = BodyPart.Pelvis; p <= BodyPart.LeftLegs; p++) Assert.Equal(-1, d.GetMaterialIndex(p));
        Assert.False(d.UseAllWeaponParents);
        Assert.False(d.CanCrambling);
        Assert.Null(d.Materials);
        object?[] items =
        [
            d.PersonPrefab, d.PersonPrefabForDemonstration, d.HeroController, d.DamageParticle, d.Weapon, d.HeadParticle,
            d.ChestDecoration, d.BackDecoration, d.RightHandDecoration, d.LeftHandDecoration, d.RightFootDecoration,
            d.LeftFootDecoration, d.RightHandParticle, d.LeftHandParticle, d.RightArmParticle, d.LeftArmParticle,
        ];
        // A reference field added to the record is covered only if it is both filled above and
        // listed in this array.
        Assert.All(items, Assert.Null);
    }

    [Fact]
    public void Hero_kinds_are_the_material_indices()
    {
        // Numbers and names are both pinned because the number picks the material: a kind inserted
        // before Rider would move Rider from 2 to 3 and shift those after it.
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<HeroType>().Select(h => (int)h));
        Assert.Equal(["Electro", "Hulk", "Rider", "Spiderman", "Swordsman", "Thor"], Enum.GetNames<HeroType>());
    }

    [Fact]
    public void Fighter_settings_default_to_ten_health_and_half_a_second()
    {
        var s = new SettingEntity();
        Assert.Equal(10f, s.HealthPoint);
        Assert.Equal(0.5f, s.TimeReload);
        s.HealthPoint = 25f;
        Assert.Equal(25f, s.HealthPoint);
    }
}

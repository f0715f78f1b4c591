/*
 * Checks how heroes merged one after another share the fields of a single fighter description, and
 * which hero wins each field. Each test builds its own HeroFixture, so nothing carries over
 * between rows; the order within a row is what is being tested. The two tables cover the general
 * rules and the hit effect's priority, and the single facts cover an authored value, an item left
 * unset and a hero without a description. Expected values name the supplying hero, so a failed row
 * shows who wrote the field instead.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// The colour rows follow one pattern. The first hero to bring a colour paints all six parts with
/// its own index, and a later one paints only its own part: Hulk the pelvis (1), Electro the spine
/// (0), Spiderman the right arms (3), Thor the left arms (5), Rider the right leg (2), Swordsman
/// the left leg (4). So "Thor,Spiderman,Electro" goes from 5,5,5,5,5,5 to 5,5,3,5,5,5 to
/// 5,0,3,5,5,5. Solider brings no colour, so Electro after it still paints everything.
/// </summary>
public class MergeTests
{
    // Colours: pelvis, spine, right arms, left arms, right leg, left leg.
    [Theory]
    [InlineData("Electro", "Prefab=Electro.figure; Display=Electro.display; Materials=Electro.materials; Controller=Electro.controller; Hit=Electro.hit; Order=1; Colours=0,0,0,0,0,0; Hands=Electro.rightHandDecoration/Electro.leftHandDecoration; Feet=Electro.rightFootDecoration/Electro.leftFootDecoration; HandFx=Electro.rightHandParticle/Electro.leftHandParticle; ArmFx=Electro.rightArmParticle/Electro.leftArmParticle; Crumble=False")]
    [InlineData("Electro,Hulk", "Prefab=Hulk.figure; Display=Hulk.display; Materials=Hulk.materials; Controller=Electro.controller; Hit=Electro.hit; Colours=1,0,0,0,0,0; Crumble=True")]
    [InlineData("Hulk", "Prefab=Hulk.figure; Materials=Hulk.materials; Controller=Hulk.controller; Hit=Hulk.hit; Order=-1; Colours=1,1,1,1,1,1; Crumble=True; Weapon=none")]
    [InlineData("Hulk,Electro", "Prefab=Hulk.figure; Materials=Hulk.materials; Controller=Hulk.controller; Hit=Electro.hit; Order=1; Colours=1,0,1,1,1,1")]
    [InlineData("Hulk,Swordsman", "Prefab=Hulk.figure; Crumble=False; Weapon=Swordsman.weaponPrefab; Back=Swordsman.backDecoration; Controller=Swordsman.controller; Hit=Swordsman.hit; Colours=1,1,1,1,1,4")]
    [InlineData("Swordsman,Hulk", "Prefab=Hulk.figure; Display=Hulk.display; Materials=Hulk.materials; Controller=Swordsman.controller; Crumble=False; Hit=Swordsman.hit; Weapon=Swordsman.weaponPrefab; Colours=1,4,4,4,4,4")]
    [InlineData("Hulk,Solider", "Crumble=True; Weapon=Solider.weapon; Chest=Solider.chestDecoration; Prefab=Hulk.figure; Colours=1,1,1,1,1,1")]
    [InlineData("Solider", "Prefab=Solider.figure; Display=Solider.display; Materials=none; Controller=none; Hit=none; Order=-1; Weapon=Solider.weapon; Chest=Solider.chestDecoration; Colours=-1,-1,-1,-1,-1,-1; Arms=2")]
    [InlineData("Solider,Electro", "Prefab=Solider.figure; Materials=none; Controller=none; Hit=Electro.hit; Colours=0,0,0,0,0,0")]
    [InlineData("Solider,Hulk", "Prefab=Hulk.figure; Materials=Hulk.materials; Controller=Hulk.controller; Crumble=False; Colours=1,1,1,1,1,1")]
    [InlineData("Spiderman", "Arms=4; AllWeapons=True; Colours=3,3,3,3,3,3; Prefab=Spiderman.figure")]
    [InlineData("Rider", "Head=Rider.headParticle; HandFx=Rider.rightHandParticle/Rider.leftHandParticle; Colours=2,2,2,2,2,2; Arms=2; AllWeapons=False")]
    [InlineData("Rider,Electro", "HandFx=Rider.rightHandParticle/Rider.leftHandParticle; Hands=Electro.rightHandDecoration/Electro.leftHandDecoration; ArmFx=Electro.rightArmParticle/Electro.leftArmParticle; Feet=Electro.rightFootDecoration/Electro.leftFootDecoration; Head=Rider.headParticle; Colours=2,0,2,2,2,2")]
    [InlineData("Electro,Rider", "HandFx=Rider.rightHandParticle/Rider.leftHandParticle; Colours=0,0,0,0,2,0")]
    [InlineData("Swordsman,Thor", "Prefab=Swordsman.figure; Weapon=Swordsman.weaponPrefab; Controller=Thor.controller; Hit=Thor.hit; Back=Thor.backDecoration; Chest=Thor.chestDecoration; Colours=4,4,4,5,4,4")]
    [InlineData("Thor,Swordsman", "Weapon=Thor.weaponPrefab; Controller=Swordsman.controller; Hit=Swordsman.hit; Back=Swordsman.backDecoration; Chest=Thor.chestDecoration; Colours=5,5,5,5,5,4")]
    [InlineData("Thor,Spiderman,Electro", "Prefab=Thor.figure; Weapon=Thor.weaponPrefab; Arms=4; AllWeapons=True; Controller=Thor.controller; Hands=Electro.rightHandDecoration/Electro.leftHandDecoration; Colours=5,0,3,5,5,5")]
    [InlineData("Spiderman,Thor,Electro", "Prefab=Spiderman.figure; Materials=Spiderman.materials; Weapon=Thor.weaponPrefab; Arms=4; Colours=3,0,3,5,3,3")]
    [InlineData("Hulk,Thor", "Crumble=False; Controller=Thor.controller; Weapon=Thor.weaponPrefab; Colours=1,1,1,5,1,1")]
    public void Merging_heroes_in_order_writes_each_heros_rules(string heroes, string expected)
    {
        // In these rows the first hero's figure stays unless Hulk merges later, who brings his own
        // figure and materials. Swordsman and Thor replace the controller, while Hulk keeps one
        // that is already set. A weapon brought by Swordsman or Thor stays when the other follows.
        var f = new HeroFixture();
        f.Merge(heroes);
        HeroFixture.AssertMatches(f.Describe(), expected);
    }

    [Theory]
    [InlineData("Electro:1,Rider:1", "Electro.hit", 1)]
    [InlineData("Electro:1,Rider:2", "Rider.hit", 2)]
    [InlineData("Rider:2,Electro:1", "Rider.hit", 2)]
    [InlineData("Spiderman:2,Rider:3,Electro:2", "Rider.hit", 3)]
    // Hulk sets its effect but not its priority, so any later base-rule hero replaces it...
    [InlineData("Hulk:3,Electro:1", "Electro.hit", 1)]
    // ...and it never replaces an effect that is already set.
    [InlineData("Electro:1,Hulk:3", "Electro.hit", 1)]
    [InlineData("Hulk:-1", "none", -1)]
    // Swordsman and Thor always bring their effect; the priority stays as the base rule left it.
    [InlineData("Electro:5,Swordsman:1", "Swordsman.hit", 5)]
    [InlineData("Electro:5,Swordsman:1,Rider:3", "Swordsman.hit", 5)]
    [InlineData("Swordsman:1,Rider:3", "Rider.hit", 3)]
    [InlineData("Thor:2,Swordsman:1", "Swordsman.hit", 2)]
    [InlineData("Swordsman:2,Thor:1,Spiderman:2", "Thor.hit", 2)]
    public void The_hit_effect_follows_priority_and_merge_order(string heroes, string hit, int order)
    {
        // The base rule needs a strictly higher priority: in "Spiderman:2,Rider:3,Electro:2"
        // Rider's 3 beats 2, and Electro's 2 then loses. An equal priority keeps the earlier
        // effect. After "Electro:5,Swordsman:1" the effect is Swordsman's but the priority is
        // still 5, so Rider's 3 cannot replace it.
        var f = new HeroFixture();
        f.Merge(heroes);
        HeroFixture.AssertMatches(f.Describe(), $"Hit={hit}; Order={order}");
    }

    [Fact]
    public void Spiderman_takes_its_authored_arm_count()
    {
        var f = new HeroFixture();
        // The table above expects 4 from the untouched component, so 3 can only come from this
        // field.
        f.Heroes["Spiderman"].Set("_countArms", 3);
        f.Merge("Spiderman");
        Assert.Equal(3, f.Description.CountArms);
    }

    [Fact]
    public void An_unset_own_item_clears_the_description_item()
    {
        var f = new HeroFixture();
        // Thor goes first so that a chest item is present; on a fresh description "Chest=none"
        // would hold without any clearing.
        f.Merge("Thor");
        f.Heroes["Solider"].Set("_chestDecoration", null);
        f.Merge("Solider");
        HeroFixture.AssertMatches(f.Describe(), "Chest=none; Weapon=Solider.weapon");
    }

    [Fact]
    public void A_hero_without_a_description_logs_and_changes_nothing()
    {
        var f = new HeroFixture();
        using var log = Log.Record();
        var hulk = f.Heroes["Hulk"].Set("_mergePersonData", null);
        hulk.Merge();
        Assert.True(log.Contains(LogLevel.Error, "no fighter description"));
        // These are the values left by Reset, so finding them again shows that Hulk wrote neither
        // his figure nor his colour 1.
        HeroFixture.AssertMatches(f.Describe(), "Prefab=none; Colours=-1,-1,-1,-1,-1,-1");
    }
}

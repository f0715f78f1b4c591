/*
 * Sets up seven merge components that write into one shared PersonMergeData, and turns the outcome
 * into text a test can compare. The constructor resets the description, then Add gives each hero
 * freshly made items and records them in _names. A test calls Merge with an ordered list of
 * heroes, Describe to see who supplied each field, and AssertMatches to check the keys it cares
 * about. The description carries over from one Merge to the next, so order is part of the result.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// The seven heroes on one description, each item a distinct object named after its hero and
/// field ("Thor.chestDecoration"), so a test can read who wrote what.
/// </summary>
internal sealed class HeroFixture
{
    public readonly HeadlessHost Host = new();
    public readonly PersonMergeData Description = new() { Name = "player" };
    public readonly Dictionary<string, StickmanData> Heroes = new();
    /// <summary>
    /// Keyed by reference, so a materials array or a template is recognised only as the very
    /// instance that was recorded, not by equal content.
    /// </summary>
    private readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);

    public HeroFixture()
    {
        Description.Reset();
        // These are field names passed to Set as strings, so the compiler will not catch a rename
        // in the merge classes.
        Add<ElectroMergeData>("Electro", "_rightHandDecoration", "_leftHandDecoration", "_rightFootDecoration", "_leftFootDecoration",
            "_rightHandParticle", "_leftHandParticle", "_rightArmParticle", "_leftArmParticle");
        Add<HulkMergeData>("Hulk");
        Add<RiderMergeData>("Rider", "_headParticle", "_rightHandParticle", "_leftHandParticle");
        // Solider gets the common set below like the others, so when its lone merge leaves
        // materials, controller and hit effect at "none", that is its merge rule and not a gap in
        // this setup.
        Add<SoliderMergeData>("Solider", "_weapon", "_chestDecoration");
        Add<SpiderManMergeData>("Spiderman");
        Add<SwordsmanMergeData>("Swordsman", "_weaponPrefab", "_backDecoration");
        Add<ThorMergeData>("Thor", "_weaponPrefab", "_chestDecoration", "_backDecoration");
    }

    private void Add<T>(string hero, params string[] ownTemplates) where T : StickmanData, new()
    {
        var engine = Host.Engine;
        var data = new SceneObject(hero).AddComponent<T>();
        data.Set("_mergePersonData", Description)
            .Set("_personPrefab", Named(SceneObject.CreateTemplate(engine, hero + ".figure").AddComponent<EntitySkeletonInfo>(), hero + ".figure"))
            .Set("_personDemonstrationPrefab", Named(SceneObject.CreateTemplate(engine, hero + ".display").AddComponent<EntitySkeletonInfo>(), hero + ".display"))
            .Set("_materials", Named(new[] { new Material(), new Material() }, hero + ".materials"))
            .Set("_controller", Named(new AnimatorController(), hero + ".controller"))
            .Set("_damageParticle", Named(SceneObject.CreateTemplate(engine, hero + ".hit").AddComponent<ParticleSystem>(), hero + ".hit"));
        foreach (var field in ownTemplates)
        {
            // "Thor" with "_weaponPrefab" becomes "Thor.weaponPrefab", the form used in the
            // expected strings.
            string name = hero + "." + field.TrimStart('_');
            data.Set(field, Named(SceneObject.CreateTemplate(engine, name), name));
        }
        Heroes[hero] = data;
    }

    private T Named<T>(T item, string name) where T : notnull
    {
        _names[item] = name;
        return item;
    }

    /// <summary>Merges "Hulk,Swordsman" in that order; "Rider:3" also gives Rider hit priority 3.</summary>
    public void Merge(string heroes)
    {
        foreach (var entry in heroes.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            // An unknown name throws here. The priority must be set before Merge to count in it,
            // and it stays on the hero afterwards; without a colon the hero keeps the priority it
            // has.
            var hero = Heroes[parts[0]];
            if (parts.Length > 1) hero.Set("_orderInDamageParticle", int.Parse(parts[1]));
            hero.Merge();
        }
    }

    /// <summary>
    /// "?" marks an object this fixture did not record, so a stray copy cannot pass for a supplied
    /// item.
    /// </summary>
    private string Who(object? item) => item == null ? "none" : _names.GetValueOrDefault(item, "?");

    /// <summary>The description as key=value pairs, with items named by who supplied them.</summary>
    public Dictionary<string, string> Describe()
    {
        var d = Description;
        // Paired entries read right/left; with both sides unset they give "none/none".
        return new Dictionary<string, string>
        {
            ["Prefab"] = Who(d.PersonPrefab),
            ["Display"] = Who(d.PersonPrefabForDemonstration),
            ["Controller"] = Who(d.HeroController),
            ["Hit"] = Who(d.DamageParticle),
            ["Order"] = d.OrderInParticleDamage.ToString(),
            ["Materials"] = Who(d.Materials),
            ["Weapon"] = Who(d.Weapon),
            ["Head"] = Who(d.HeadParticle),
            ["Chest"] = Who(d.ChestDecoration),
            ["Back"] = Who(d.BackDecoration),
            ["Hands"] = Who(d.RightHandDecoration) + "/" + Who(d.LeftHandDecoration),
            ["Feet"] = Who(d.RightFootDecoration) + "/" + Who(d.LeftFootDecoration),
            ["HandFx"] = Who(d.RightHandParticle) + "/" + Who(d.LeftHandParticle),
            ["ArmFx"] = Who(d.RightArmParticle) + "/" + Who(d.LeftArmParticle),
            // pelvis, spine, right arms, left arms, right leg, left leg
            ["Colours"] = $"{d.PelvisMaterialIndex},{d.SpineMaterialIndex},{d.RightArmsMaterialIndex},{d.LeftArmsMaterialIndex},{d.RightLegsMaterialIndex},{d.LeftLegsMaterialIndex}",
            ["Arms"] = d.CountArms.ToString(),
            ["AllWeapons"] = d.UseAllWeaponParents.ToString(),
            ["Crumble"] = d.CanCrambling.ToString(),
        };
    }

    public static void AssertMatches(Dictionary<string, string> actual, string expected)
    {
        // Keys left out of the expected text are not checked. "Arms=4; AllWeapons=True" gives two
        // pairs, each cut at its first "=", which each pair must have.
        foreach (var pair in expected.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            Assert.True(actual.ContainsKey(kv[0]), $"no key {kv[0]}");
            Assert.True(kv[1] == actual[kv[0]], $"{kv[0]}: expected {kv[1]}, got {actual[kv[0]]}");
        }
    }
}

/*
 * Runs the bundled content through the real load, merge and spawn steps on a headless host and
 * inspects the figures that come out. Each test makes its own Setup, which holds the host, the
 * content, a spawner and a parent for the figures. Hero tests load the player record, reset it,
 * let one or more heroes merge into it, then read the record or spawn a fighter from it. The level
 * test skips merging and spawns straight from each level's enemy record.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>The bundled figures, heroes, enemies and animations, loaded and built for real.</summary>
public class HeroContentTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Field initializers run before the constructor body, so the host is already open when the
    /// content attaches to its engine and the scene objects are created.
    /// </summary>
    private sealed class Setup
    {
        public readonly HeadlessHost Host = TestScene.Open("content");
        public readonly Content Content;
        public readonly EntitySpawner Spawner;
        public readonly Transform Parent;

        public Setup()
        {
            Content = Content.Attach(Host.Engine, Root);
            Spawner = new SceneObject("Spawner").AddComponent<EntitySpawner>();
            Parent = new SceneObject("Stand").Transform;
        }

        public StickmanData Hero(string name) =>
            SceneObject.Instantiate(Content.LoadTemplate("templates/heroes/" + name)).GetComponent<StickmanData>()!;
    }

    /// <summary>
    /// Each name is a template file name and, except for solider, is also parsed as a HeroType with
    /// case ignored, so a new entry must fit both.
    /// </summary>
    public static TheoryData<string> Heroes => new() { "electro", "hulk", "rider", "solider", "spiderman", "swordsman", "thor" };

    [Fact]
    public void Every_levels_enemy_builds_both_figures_without_a_warning()
    {
        var s = new Setup();
        var levels = s.Content.Load<LevelData>("records/levels");
        Assert.True(levels.Length >= 10);
        // Recording starts after the levels are loaded, so the check at the end covers what is
        // logged while spawning.
        using var log = Log.Record();
        var counts = new List<int>();
        for (int i = 0; i < levels.Length; i++)
        {
            var item = levels[i];
            Assert.InRange(item.SceneIndex, 1, 2);
            Assert.True(item.HealthPointEnemy > 0);
            var fighter = s.Spawner.SpawnEntity(item.EnemyMergeData!, s.Parent)!;
            var shown = s.Spawner.SpawnDemosntrationEntity(item.EnemyMergeData!, s.Parent)!;
            Assert.NotNull(fighter.SceneObject.GetComponentInChildren<Slider>());
            Assert.Null(shown.SceneObject.GetComponentInChildren<Slider>());
            Assert.NotNull(shown.HeadParticleParent!.Parent);
            // Only the first, fifth and last counts are compared later, so neighbouring levels may
            // tie or dip. The minimum of 10 levels keeps index 4 valid and apart from the last.
            counts.Add(Items(fighter));
        }
        // Later enemies carry more.
        Assert.True(counts[0] < counts[4] && counts[4] < counts[^1], string.Join(",", counts));
        // Other test classes log in parallel: look only at what names these enemies.
        var names = Enumerable.Range(0, levels.Length).Select(i => levels[i].EnemyMergeData!.Name).ToList();
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && names.Any(e.Text.Contains));
    }

    // Items the builder placed: template copies under anchors, counted by their roots.
    private static int Items(EntitySkeletonInfo f)
    {
        // Only direct children of an anchor count, so a template with many parts adds one. Null
        // anchors are skipped, and an anchor holding HealthBar and two items adds 2.
        int n = 0;
        var anchors = new List<Transform?> { f.HeadParticleParent, f.ChestDecorationParent, f.BackDecorationParent, f.RightFootDecorationParent, f.LeftFootDecorationParent };
        anchors.AddRange(f.WeaponParents);
        anchors.AddRange(f.RightHandDecorationParent);
        anchors.AddRange(f.RightHandParticleParent);
        anchors.AddRange(f.RightArmParticleParent);
        foreach (var a in anchors)
            for (int i = 0; a != null && i < a.ChildCount; i++)
                if (a.GetChild(i).Name != "HealthBar") n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Each_hero_merged_alone_builds_its_fighter_in_its_colour(string hero)
    {
        var s = new Setup();
        var player = s.Content.Load<PersonMergeData>("records/player");
        player.Reset();
        // The hero's name makes this text distinct, so the log filter below picks out entries
        // about this player only.
        player.Name = "player with " + hero;
        var data = s.Hero(hero);
        // Merge takes no target, so this proves that the hero points at the very record the
        // spawner is given below.
        Assert.Same(player, data.MergePersonData);
        using var log = Log.Record();

        data.Merge();
        var f = s.Spawner.SpawnEntity(player, s.Parent)!;

        Assert.NotNull(f);
        if (hero == "solider")
        {
            // Brings no palette or controller: the figure keeps its own, and that is no fault.
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains(player.Name));
            return;
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains(player.Name));
        // The enum's numeric value is the hero's slot in Materials, so reordering HeroType or that
        // list breaks the match.
        int index = (int)Enum.Parse<HeroType>(hero, ignoreCase: true);
        Assert.Same(player.Materials![index], f.MeshRendererPelvis!.Material);
        Assert.Same(player.Materials[index], f.MeshRendererSpines[0].Material);
        Assert.Equal(hero == "spiderman" ? 4 : 2, f.Arms.Count(a => a.ActiveSelf));
    }

    [Fact]
    public void Hit_effect_priorities_make_the_order_of_the_drops_matter()
    {
        var s = new Setup();
        var player = s.Content.Load<PersonMergeData>("records/player");
        (string first, string second)[] pairs = [("rider", "electro"), ("electro", "rider")];
        // Both orders must keep the first hero's effect: rider then electro leaves rider's,
        // electro then rider leaves electro's. The pairs share one record, hence the Reset before
        // each.
        foreach (var (first, second) in pairs)
        {
            player.Reset();
            var a = s.Hero(first);
            a.Merge();
            var keep = player.DamageParticle;
            s.Hero(second).Merge();
            Assert.Same(keep, player.DamageParticle);
        }
    }

    [Theory]
    [InlineData("spiderman,solider")]
    [InlineData("spiderman,swordsman")]
    [InlineData("thor")]
    public void Weapons_strike_with_their_own_body_and_leave_the_ragdoll_switch_on_its_pads(string heroes)
    {
        // The fighter switches its first colliders, one per body, with the ragdoll: with a weapon in
        // every hand those must still be the inert pads, so limbs and weapons stay live for hits.
        var s = new Setup();
        var player = s.Content.Load<PersonMergeData>("records/player");
        player.Reset();
        foreach (var hero in heroes.Split(',')) s.Hero(hero).Merge();
        var f = s.Spawner.SpawnEntity(player, s.Parent)!;

        var bodies = f.SceneObject.GetComponentsInChildren<RigidBody>();
        var colliders = f.SceneObject.GetComponentsInChildren<Collider>();
        // Weapon bodies under the fighter are counted too, so every added weapon needs one more
        // pad ahead of the other colliders. With 12 bodies, colliders 0 to 11 must all be pads.
        for (int i = 0; i < bodies.Length; i++)
            Assert.Equal("SwitchPads", colliders[i].SceneObject.Name);
        var parts = f.SceneObject.GetComponentsInChildren<WeaponPart>();
        // One weapon part per arm is expected when all weapon parents are in use, otherwise a
        // single one.
        Assert.Equal(player.UseAllWeaponParents ? player.CountArms : 1, parts.Length);
        Assert.All(parts, p => Assert.True(p.SceneObject.GetComponent<RigidBody>()!.IsKinematic));
    }
}

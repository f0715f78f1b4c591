/*
 * Checks that EntitySpawner turns a fighter description into a live figure: dressed, painted,
 * armed and placed under a parent. Each test opens its own Setup, adjusts the fixture's
 * description or template, spawns, and then reads the EntitySkeletonInfo of the copy. Items are
 * recognised by name through FigureFixture.Items, and materials and controllers by reference. Log
 * checks look for the description's own name, because other test classes may log at the same time.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class SpawnerTests
{
    private sealed class Setup
    {
        public readonly HeadlessHost Host = TestScene.Open("spawn");
        public readonly FigureFixture Figure;
        public readonly EntitySpawner Spawner;
        public readonly Transform Parent;

        /// <summary>
        /// The Host initializer has already run when this body starts, so the scene is open before
        /// the spawner and parent, which name no engine, are created.
        /// </summary>
        public Setup()
        {
            Figure = new FigureFixture(Host.Engine);
            Spawner = new SceneObject("Spawner").AddComponent<EntitySpawner>();
            Parent = new SceneObject("Parent").Transform;
            // Away from the origin, so a figure left at world zero would not have a local position
            // of zero.
            Parent.Position = new Vector3(5, 0, -2);
        }

        public SceneObject Item(string name) => FigureFixture.Item(Host.Engine, name);
    }

    /// <summary>
    /// Turns a yes/no test per index into text, so a failure shows which arms differ: true at 0 and
    /// 2 gives "0,2", and true nowhere gives an empty string.
    /// </summary>
    private static string Indices(int count, Func<int, bool> has)
    {
        var list = new List<int>();
        for (int i = 0; i < count; i++) if (has(i)) list.Add(i);
        return string.Join(",", list);
    }

    [Theory]
    [InlineData(0, false, true, "", "")]
    [InlineData(1, false, true, "0", "0")]
    [InlineData(2, false, true, "0", "0,1")]
    [InlineData(3, false, true, "0,2", "0,1,2")]
    [InlineData(4, false, true, "0,2", "0,1,2,3")]
    [InlineData(4, true, true, "0,1,2,3", "0,1,2,3")]
    [InlineData(4, true, false, "", "0,1,2,3")]
    public void Weapons_go_on_every_or_every_second_arm_and_the_first_arms_activate(int countArms, bool useAll, bool weaponSet, string weaponArms, string activeArms)
    {
        var s = new Setup();
        var d = s.Figure.Description();
        // With three arms and useAll off, arms 0, 1 and 2 are switched on and the weapon goes on
        // every second one, 0 and 2. With useAll on, each active arm gets one. The count decides
        // which arms are active even when no weapon is set.
        d.CountArms = countArms;
        d.UseAllWeaponParents = useAll;
        if (weaponSet) d.Weapon = s.Item("sword");

        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        Assert.Equal(weaponArms, Indices(4, i => FigureFixture.Items(f.WeaponParents[i]) == "sword"));
        // Catches what the line above would only show as a missing index: a foreign item, or a
        // second sword on the same anchor, which reads "sword,sword".
        Assert.Equal("", Indices(4, i => FigureFixture.Items(f.WeaponParents[i]).Length > 0 && FigureFixture.Items(f.WeaponParents[i]) != "sword"));
        // The template's arms all start inactive, so an active one was switched on by the spawner.
        Assert.Equal(activeArms, Indices(4, i => f.Arms[i].ActiveSelf));
    }

    [Fact]
    public void Items_go_under_their_anchors_and_the_right_item_decides_for_the_pair()
    {
        var s = new Setup();
        var d = s.Figure.Description();
        d.HeadParticle = s.Item("flame");
        d.ChestDecoration = s.Item("plate");
        d.BackDecoration = s.Item("cape");
        d.RightHandDecoration = s.Item("rglove");
        d.LeftHandDecoration = s.Item("lglove");
        d.RightFootDecoration = s.Item("rboot");
        d.LeftFootDecoration = s.Item("lboot");
        d.RightHandParticle = s.Item("rspark");
        d.LeftHandParticle = s.Item("lspark");
        d.RightArmParticle = s.Item("rbolt");
        d.LeftArmParticle = s.Item("lbolt");

        // Goes through the demonstration figure, while the second half of this test uses
        // SpawnEntity, so both routes are checked for dressing. Each item has its own name, so
        // swapped sides would show.
        var f = s.Spawner.SpawnDemosntrationEntity(d, s.Parent)!;

        Assert.Equal("flame", FigureFixture.Items(f.HeadParticleParent));
        Assert.Equal("plate", FigureFixture.Items(f.ChestDecorationParent));
        Assert.Equal("cape", FigureFixture.Items(f.BackDecorationParent));
        Assert.Equal("rboot", FigureFixture.Items(f.RightFootDecorationParent));
        Assert.Equal("lboot", FigureFixture.Items(f.LeftFootDecorationParent));
        // Anchors on the inactive extra arms are dressed too.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("rglove", FigureFixture.Items(f.RightHandDecorationParent[i]));
            Assert.Equal("lglove", FigureFixture.Items(f.LeftHandDecorationParent[i]));
            Assert.Equal("rspark", FigureFixture.Items(f.RightHandParticleParent[i]));
            Assert.Equal("lspark", FigureFixture.Items(f.LeftHandParticleParent[i]));
            Assert.Equal("rbolt", FigureFixture.Items(f.RightArmParticleParent[i]));
            Assert.Equal("lbolt", FigureFixture.Items(f.LeftArmParticleParent[i]));
        }
        // Confirms that index 1 of the right-hand pairs above really lies on an arm that is
        // switched off.
        Assert.False(f.Arms[2].ActiveSelf);

        // Only a left item, with its right partner unset: nothing is placed.
        var left = s.Figure.Description();
        left.LeftHandDecoration = s.Item("lonely");
        left.LeftFootDecoration = s.Item("lonely");
        var g = s.Spawner.SpawnEntity(left, s.Parent)!;
        Assert.Equal("", FigureFixture.Items(g.LeftHandDecorationParent[0]));
        Assert.Equal("", FigureFixture.Items(g.LeftFootDecorationParent));
    }

    [Fact]
    public void A_figure_without_right_hand_anchors_gets_no_hand_decoration_at_all()
    {
        var s = new Setup();
        var d = s.Figure.Description("gloved");
        d.RightHandDecoration = s.Item("rglove");
        d.LeftHandDecoration = s.Item("lglove");
        // The template belongs to this test's own Setup, so emptying the list here affects no
        // other test. It must happen before the spawn, which copies the template.
        s.Figure.Template.RightHandDecorationParent = [];
        using var log = Log.Record();

        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        // Both left anchors are intact and a left item is set, yet nothing is placed: the right
        // list's length, here zero, decides how many pairs are dressed.
        Assert.All(f.LeftHandDecorationParent, t => Assert.Equal("", FigureFixture.Items(t)));
        // The weapon anchors are the same hand transforms as the decoration anchors, so this also
        // shows that the right glove did not land on the hands whose decoration list was emptied.
        Assert.All(f.WeaponParents, t => Assert.Equal("", FigureFixture.Items(t)));
        // No entry of any level may name the figure: an empty right list is a legitimate choice,
        // unlike a left list shorter than the right one, which must warn.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("gloved"));
    }

    [Fact]
    public void Items_keep_their_template_pose_relative_to_the_anchor()
    {
        var s = new Setup();
        var d = s.Figure.Description();
        d.ChestDecoration = s.Item("plate");
        // The pose is set on the item template, with a scale other than one, so losing either
        // value when the item is placed would show.
        d.ChestDecoration.Transform.LocalPosition = new Vector3(0, 0.1f, 0.2f);
        d.ChestDecoration.Transform.LocalScale = new Vector3(2, 2, 2);

        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        // The fixture's chest anchor has no children of its own, so the first child is the plate.
        var plate = f.ChestDecorationParent!.GetChild(0);
        Assert.Equal(new Vector3(0, 0.1f, 0.2f), plate.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), plate.LocalScale);
    }

    [Fact]
    public void Each_body_part_takes_the_material_at_its_index()
    {
        var s = new Setup();
        var d = s.Figure.Description();
        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        Assert.Same(d.Materials![0], f.MeshRendererPelvis!.Material);
        // One index paints a whole list: spine, chest and neck share material 1, and each arm list
        // holds the renderers of two arms, including those that stay inactive.
        Assert.All(f.MeshRendererSpines, r => Assert.Same(d.Materials[1], r.Material));
        Assert.All(f.MeshRendererRightArms, r => Assert.Same(d.Materials[2], r.Material));
        Assert.All(f.MeshRendererLeftArms, r => Assert.Same(d.Materials[3], r.Material));
        Assert.All(f.MeshRendererRightLegs, r => Assert.Same(d.Materials[4], r.Material));
        Assert.All(f.MeshRendererLeftLegs, r => Assert.Same(d.Materials[5], r.Material));
        // The template keeps its own.
        Assert.Same(s.Figure.Original, s.Figure.Template.MeshRendererPelvis!.Material);
    }

    [Fact]
    public void A_figure_sits_at_its_parent_facing_the_parents_way_with_the_descriptions_controller()
    {
        var s = new Setup();
        s.Parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var d = s.Figure.Description();

        // Both routes build under the same parent, and the array is filled before the checks run,
        // so the two figures exist side by side.
        foreach (var f in new[] { s.Spawner.SpawnEntity(d, s.Parent)!, s.Spawner.SpawnDemosntrationEntity(d, s.Parent)! })
        {
            Assert.Same(s.Parent, f.Transform.Parent);
            Assert.Equal(Vector3.Zero, f.Transform.LocalPosition);
            // Compared as an angle with a tolerance, because combining rotations rounds and a
            // quaternion and its negative are the same turn.
            Assert.True(MathUtil.AngleBetween(s.Parent.Rotation, f.Transform.Rotation) < 0.01f);
            Assert.Same(d.HeroController, f.SceneObject.GetComponent<Animator>()!.Controller);
        }
    }

    [Fact]
    public void Two_builds_give_independent_figures()
    {
        var s = new Setup();
        var d = s.Figure.Description();
        d.Weapon = s.Item("sword");
        var a = s.Spawner.SpawnEntity(d, s.Parent)!;
        var b = s.Spawner.SpawnEntity(d, s.Parent)!;

        Assert.NotSame(a, b);
        Assert.Equal("sword", FigureFixture.Items(a.WeaponParents[0]));
        Assert.Equal("sword", FigureFixture.Items(b.WeaponParents[0]));
        Assert.NotSame(a.WeaponParents[0], b.WeaponParents[0]);
        SceneObject.Destroy(a.SceneObject);
        // Gives the destruction a frame to complete before the parent's children are counted; the
        // one that remains is b.
        s.Host.Step();
        Assert.False(b.IsDestroyed);
        Assert.Equal(1, s.Parent.ChildCount);
        Assert.Equal("sword", FigureFixture.Items(b.WeaponParents[0]));
    }

    /// <summary>
    /// Each row holds a label, an action that damages the description or the template, and a piece
    /// of text the warning must contain. In the first row one weapon anchor is left for four arms,
    /// so anchor 1 is the first one missing. In the second the right list still has two anchors and
    /// the left only one, so index 1 has no partner. The fixture lists six materials, so index 6 is
    /// the first beyond them.
    /// </summary>
    public static TheoryData<string, Action<PersonMergeData, EntitySkeletonInfo>, string> BrokenFigures => new()
    {
        { "too few arms and weapon anchors", (d, f) => { d.Weapon = FigureFixture.Item(f.SceneObject.Engine, "sword"); d.UseAllWeaponParents = true; f.Arms = f.Arms[..2]; f.WeaponParents = f.WeaponParents[..1]; }, "weapon anchor 1" },
        { "left hand anchors shorter", (d, f) => { d.RightHandDecoration = d.LeftHandDecoration = FigureFixture.Item(f.SceneObject.Engine, "glove"); f.LeftHandDecorationParent = f.LeftHandDecorationParent[..1]; }, "left hand decoration anchor 1" },
        { "material index beyond the list", (d, f) => d.LeftLegsMaterialIndex = 6, "LeftLegs material index 6" },
        { "no head anchor", (d, f) => { d.HeadParticle = FigureFixture.Item(f.SceneObject.Engine, "flame"); f.HeadParticleParent = null; }, "head particle anchor" },
        { "a right item without its left", (d, f) => { d.RightFootDecoration = FigureFixture.Item(f.SceneObject.Engine, "boot"); d.LeftFootDecoration = null; }, "left foot decoration" },
    };

    [Theory]
    [MemberData(nameof(BrokenFigures))]
    public void A_broken_figure_or_description_is_built_without_the_missing_pieces_and_one_warning(string _, Action<PersonMergeData, EntitySkeletonInfo> breakIt, string fragment)
    {
        var s = new Setup();
        var d = s.Figure.Description("broken enemy");
        d.CountArms = 4;
        // Runs after CountArms is set and before the spawn, so the damaged template is what gets
        // copied, with four arms asked for.
        breakIt(d, s.Figure.Template);
        using var log = Log.Record();

        var f = s.Spawner.SpawnEntity(d, s.Parent);

        Assert.NotNull(f);
        // Other test classes log in parallel: count only what names this description.
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("broken enemy")).ToList();
        // The first row lacks several arms and anchors at once, and they still have to be gathered
        // into a single warning.
        Assert.Single(warnings);
        Assert.Contains(fragment, warnings[0].Text);
        // The build carried on past the missing piece: the first arm was still switched on.
        Assert.True(f.Arms[0].ActiveSelf);
    }

    /// <summary>
    /// These are choices rather than mistakes, so they must stay quiet. An index of -1 means no
    /// colour was given, whereas 6 in the table above points past the list and warns.
    /// </summary>
    public static TheoryData<string, Action<PersonMergeData>> UnsetLooks => new()
    {
        { "no material list", d => d.Materials = null },
        { "material index -1", d => d.PelvisMaterialIndex = -1 },
        { "no controller", d => d.HeroController = null },
    };

    // Merges that bring no colours or controller (Solider first, then a painter) make these in play.
    [Theory]
    [MemberData(nameof(UnsetLooks))]
    public void A_description_that_leaves_a_look_unset_keeps_the_figures_own_quietly(string _, Action<PersonMergeData> unset)
    {
        var s = new Setup();
        var d = s.Figure.Description("plain fighter");
        unset(d);
        using var log = Log.Record();

        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        Assert.NotNull(f);
        // Entries below warning level are allowed.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("plain fighter"));
        // In the controller row the pelvis is painted with material 0 as usual, so the check on
        // the original material applies only to the other two rows.
        if (d.Materials == null || d.PelvisMaterialIndex < 0) Assert.Same(s.Figure.Original, f.MeshRendererPelvis!.Material);
    }

    [Fact]
    public void A_description_without_a_figure_builds_nothing_and_says_so()
    {
        var s = new Setup();
        // No figure is assigned after Reset, so both spawn routes meet a null prefab.
        var d = new PersonMergeData { Name = "figureless" };
        d.Reset();
        using var log = Log.Record();

        Assert.Null(s.Spawner.SpawnEntity(d, s.Parent));
        Assert.Null(s.Spawner.SpawnDemosntrationEntity(d, s.Parent));
        // Neither call may leave a half-built object behind under the parent.
        Assert.Equal(0, s.Parent.ChildCount);
        // The record spans both calls, so this asks for at least one warning, not for one from
        // each.
        Assert.True(log.Contains(LogLevel.Warning, "figureless"));
    }

    [Fact]
    public void Solider_alone_builds_its_figure_keeping_the_templates_colours_and_controller()
    {
        var s = new Setup();
        var templateController = new AnimatorController();
        // Set on the template before the spawn, so the copy starts with it; Solider's description
        // brings no controller to replace it.
        s.Figure.Template.SceneObject.GetComponent<Animator>()!.Controller = templateController;
        var d = new PersonMergeData { Name = "lone soldier" };
        d.Reset();
        var solider = new SceneObject("Solider").AddComponent<SoliderMergeData>()
            .Set("_mergePersonData", d).Set("_personPrefab", s.Figure.Template).Set("_personDemonstrationPrefab", s.Figure.Template)
            .Set("_weapon", s.Item("rifle"));
        solider.Merge();
        // Recording starts after the merge, so only the spawner's entries are judged.
        using var log = Log.Record();

        var f = s.Spawner.SpawnEntity(d, s.Parent)!;

        Assert.Equal("rifle", FigureFixture.Items(f.WeaponParents[0]));
        Assert.Same(s.Figure.Original, f.MeshRendererPelvis!.Material);
        Assert.Same(templateController, f.SceneObject.GetComponent<Animator>()!.Controller);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("lone soldier"));
    }
}

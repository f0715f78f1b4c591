/*
 * Runs CheckAuthored on merge descriptions, figures and level lists and compares the field names
 * it reports, joined by commas, with an expected string. Each description case starts from the
 * fixture's sound description, breaks it through its own action and names the fields that must be
 * told. An empty expected string means no problem at all. Since the names are joined in the order
 * they were reported, the tests pin the order of the checks too.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>What authored descriptions, figures and level lists find wrong with their own data.</summary>
public class AuthoredChecksTests
{
    private static string Fields(IAuthoredChecked data)
    {
        var problems = new List<AuthoredProblem>();
        data.CheckAuthored(problems);
        return string.Join(",", problems.Select(p => p.Field));
    }

    /// <summary>
    /// Each row holds a label, the damage to do and the expected fields. The label only makes the
    /// case readable in the test run, so the theory ignores it.
    /// </summary>
    public static TheoryData<string, Action<PersonMergeData, Engine>, string> Descriptions => new()
    {
        { "sound", (d, e) => { }, "" },
        { "the player's, empty until merged", (d, e) => d.Reset(), "" },
        { "no material list", (d, e) => d.Materials = null, "Materials" },
        { "an empty material entry", (d, e) => d.Materials![1] = null!, "Materials[1]" },
        { "index -1", (d, e) => d.PelvisMaterialIndex = -1, "PelvisMaterialIndex" },
        { "index beyond the list", (d, e) => { d.LeftLegsMaterialIndex = 6; d.SpineMaterialIndex = 9; }, "SpineMaterialIndex,LeftLegsMaterialIndex" },
        { "a right hand item alone", (d, e) => d.RightHandDecoration = FigureFixture.Item(e, "glove"), "LeftHandDecoration" },
        { "a left foot item alone is never placed", (d, e) => d.LeftFootDecoration = FigureFixture.Item(e, "boot"), "" },
        { "a right arm effect alone", (d, e) => d.RightArmParticle = FigureFixture.Item(e, "bolt"), "LeftArmParticle" },
        { "more arms than the figure", (d, e) => d.CountArms = 5, "CountArms" },
        { "negative arms", (d, e) => d.CountArms = -1, "CountArms" },
        { "no display figure", (d, e) => d.PersonPrefabForDemonstration = null, "PersonPrefabForDemonstration" },
        { "no controller", (d, e) => d.HeroController = null, "HeroController" },
    };

    [Theory, MemberData(nameof(Descriptions))]
    public void A_description_that_names_a_figure_tells_each_broken_field(string _, Action<PersonMergeData, Engine> breakIt, string fields)
    {
        var host = new HeadlessHost();
        var d = new FigureFixture(host.Engine).Description();
        // Some rows create scene items, so the action also gets the engine that owns the
        // description's figure.
        breakIt(d, host.Engine);
        Assert.Equal(fields, Fields(d));
    }

    [Fact]
    public void A_figure_tells_left_anchor_lists_shorter_than_their_right_partners_and_arms_without_weapon_anchors()
    {
        var host = new HeadlessHost();
        var f = new FigureFixture(host.Engine).Template;
        Assert.Equal("", Fields(f));
        // The untouched figure has just passed, so the reports below come from these three cuts
        // alone.
        f.LeftHandDecorationParent = f.LeftHandDecorationParent[..1];
        f.LeftHandParticleParent = [];
        f.WeaponParents = f.WeaponParents[..3];
        Assert.Equal("LeftHandDecorationParent,LeftHandParticleParent,WeaponParents", Fields(f));
    }

    [Fact]
    public void A_level_list_tells_an_empty_list_and_levels_without_enemy_or_health()
    {
        Assert.Equal("_levelDataItem", Fields(new LevelData()));
        var enemy = new PersonMergeData();
        var levels = new LevelData(new LevelDataItem(enemy, 1, 10), new LevelDataItem(null!, 2, 0), new LevelDataItem(enemy, -1, 5));
        // Entry 0 is sound and not reported. Entry 1 gives two problems, a null enemy and a health
        // of 0, and entry 2 fails on scene index -1.
        Assert.Equal("_levelDataItem[1]._enemyMergeData,_levelDataItem[1]._healthPointEnemy,_levelDataItem[2]._sceneIndex", Fields(levels));
    }
}

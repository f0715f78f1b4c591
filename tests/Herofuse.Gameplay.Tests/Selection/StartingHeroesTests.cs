using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>--heroes on the shipped selection scene: each named hero is dropped as a drag would drop it.</summary>
public class StartingHeroesTests
{
    // names, merges left, heroes gone from their pads, a hero left standing (or null), refusal on show
    public static TheoryData<string[], int, string[], string?, bool> Cases => new()
    {
        // Thor is not open yet at level 0: dropped all the same.
        { ["spiderman", "Thor"], 1, ["Spiderman", "Thor"], "Electro", false },
        { ["Hulk", "Swordsman", "Thor", "Electro"], 0, ["Hulk", "Swordsman", "Thor"], "Electro", true },
        { ["Nobody"], 3, [], "Electro", false },
        { ["Hulk", "hulk"], 2, ["Hulk"], "Electro", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Named_heroes_go_through_the_controller_as_drops(string[] names, int left, string[] gone, string? standing, bool refused)
    {
        using var log = Log.Record();
        var v = new SelectionSceneTests.Visit();
        StartingHeroes.Requested = names;
        try
        {
            v.Open();
            v.Host.StepSeconds(0.7);
        }
        finally
        {
            StartingHeroes.Requested = [];
        }

        Assert.Equal(left, v.Choose.CountCanChoosePersons);
        Assert.Equal(left < 3, v.Choose.IsShowTranslateButton);
        var button = v.Choose.ButtonTranslateToRing!;
        Assert.Equal(left < 3, button.Interactable);
        Assert.Equal(left < 3 ? 1f : 0f, button.Alpha, 2);
        Assert.Equal(refused, v.Choose.IsShowMaxMergeText);
        foreach (var hero in gone)
        {
            Assert.False(v.Hero(hero).ActiveSelf);
            Assert.Equal(0, v.Hero(hero).Layer);
        }
        if (standing != null) Assert.True(v.Hero(standing).ActiveSelf);
        Assert.Equal(1, v.Stand.ChildCount);
        if (left == 3) Assert.True(log.Contains(LogLevel.Warning, "no hero 'Nobody'"));
        // A name given twice is told as such, not as a hero the scene lacks.
        if (names is [_, "hulk"])
        {
            Assert.True(log.Contains(LogLevel.Warning, "'hulk' is on the fighter already"));
            Assert.False(log.Contains(LogLevel.Warning, "no hero"));
        }
    }

    [Fact]
    public void A_merged_spiderman_and_thor_are_rebuilt_on_the_stand_with_four_armed_arms()
    {
        var v = new SelectionSceneTests.Visit();
        StartingHeroes.Requested = ["Spiderman", "Thor"];
        try
        {
            v.Open();
            v.Host.StepSeconds(0.3);
        }
        finally
        {
            StartingHeroes.Requested = [];
        }

        var figure = v.Stand.GetChild(0).SceneObject.GetComponent<EntitySkeletonInfo>()!;
        Assert.NotEqual("PlainFigure", figure.Name);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(figure.Arms[i].ActiveSelf);
            Assert.NotEqual(0, figure.WeaponParents[i].ChildCount); // Thor's hammer in every hand
        }
    }
}

/*
 * Checks that heroes asked for by name are merged into the player's data when the StartingHeroes
 * component starts, and that the shown figure is rebuilt to match. The test builds a small scene
 * by hand, puts the names in the static Requested list, activates the component and steps two
 * frames. It then reads the merge data, the figure under the parent and the log.
 */
using Herofuse.Platform;

namespace Herofuse.Game.Tests;

public class StartingHeroesTests
{
    [Fact]
    public void Named_heroes_merge_in_order_and_dress_the_shown_figure()
    {
        var host = TestScene.Open("selection");
        var figure = new FigureFixture(host.Engine, "fighter");
        var player = new PersonMergeData { Name = "player" }; // as loaded: never reset
        var sword = FigureFixture.Item(host.Engine, "sword");
        var parent = new SceneObject("PlayerFigureParent").Transform;
        // Stands in the parent beforehand. One child with a skeleton at the end means that this
        // one was replaced, not joined.
        new SceneObject("PlainFigure", parent);
        StickmanData Hero<T>(string name) where T : StickmanData, new() =>
            new SceneObject(name).AddComponent<T>().Set("_mergePersonData", player).Set("_personPrefab", figure.Template)
                .Set("_personDemonstrationPrefab", figure.Template).Set("_materials", figure.Description().Materials);
        var hulk = Hero<HulkMergeData>("Hulk");
        var swordsman = Hero<SwordsmanMergeData>("Swordsman").Set("_weaponPrefab", sword);
        var starter = new SceneObject("Starter");
        // Kept inactive while the fields are set, so that the component starts with them in place.
        starter.SetActive(false);
        starter.AddComponent<StartingHeroes>().Set("_personMergeData", player).Set("_demonstrationPersonParent", parent)
            .Set("_heroes", new[] { swordsman, hulk });
        // The names are in the reverse order of _heroes, "hulk" differs in case from "Hulk", and
        // "Thor" matches no hero and must cost only a warning.
        StartingHeroes.Requested = ["hulk", "Swordsman", "Thor"];
        using var log = Log.Record();
        try
        {
            starter.SetActive(true);
            host.Step(2);
        }
        finally
        {
            // Requested is static, so names left here would reach later tests.
            StartingHeroes.Requested = [];
        }

        Assert.False(player.CanCrambling);
        Assert.Same(sword, player.Weapon);
        Assert.Equal([1, 1, 1, 1, 1, 4], new[] { player.PelvisMaterialIndex, player.SpineMaterialIndex, player.RightArmsMaterialIndex, player.LeftArmsMaterialIndex, player.RightLegsMaterialIndex, player.LeftLegsMaterialIndex });
        Assert.False(hulk.SceneObject.ActiveSelf);
        Assert.False(swordsman.SceneObject.ActiveSelf);
        Assert.Equal(1, parent.ChildCount);
        var shown = parent.GetChild(0).SceneObject.GetComponent<EntitySkeletonInfo>()!;
        Assert.Equal("sword", FigureFixture.Items(shown.WeaponParents[0]));
        Assert.True(log.Contains(LogLevel.Warning, "no hero 'Thor'"));
    }
}

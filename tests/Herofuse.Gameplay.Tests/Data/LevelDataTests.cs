using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class LevelDataTests
{
    private static LevelData ThreeLevels(out PersonMergeData[] enemies)
    {
        enemies = [new() { Name = "e0" }, new() { Name = "e1" }, new() { Name = "e2" }];
        return new LevelData(new LevelDataItem(enemies[0], 1, 10), new LevelDataItem(enemies[1], 2, 15), new LevelDataItem(enemies[2], 1, 20));
    }

    [Theory]
    [InlineData(0, 0, 4)]   // in range: the stored index is left alone
    [InlineData(2, 2, 4)]
    [InlineData(3, 0, 0)]   // past the end: first level, and 0 is stored
    [InlineData(5, 0, 0)]
    [InlineData(-3, 0, 0)]  // only a damaged store holds this; treated like past the end
    public void Indexing_wraps_past_the_end_to_the_first_level(int index, int expectedEntry, int expectedStored)
    {
        _ = new HeadlessHost();
        var levels = ThreeLevels(out var enemies);
        Helper.LevelIndex = 4;

        var item = levels[index];

        Assert.Same(enemies[expectedEntry], item.EnemyMergeData);
        Assert.Equal(expectedStored, Helper.LevelIndex);
        Assert.Equal(3, levels.Length);
    }

    [Fact]
    public void Entries_are_handed_out_as_copies_with_their_fields()
    {
        _ = new HeadlessHost();
        var levels = ThreeLevels(out var enemies);
        var item = levels[1];
        Assert.Equal(2, item.SceneIndex);
        Assert.Equal(15f, item.HealthPointEnemy);
        // Writing into the entry handed out (as the loader writes authored fields) leaves the list's own.
        object handedOut = levels[1];
        typeof(LevelDataItem).GetField("_sceneIndex", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(handedOut, 9);
        Assert.Equal(9, ((LevelDataItem)handedOut).SceneIndex);
        Assert.Equal(2, levels[1].SceneIndex);
    }

    [Fact]
    public void An_empty_level_list_logs_instead_of_throwing()
    {
        _ = new HeadlessHost();
        using var log = Log.Record();
        var item = new LevelData()[0];
        Assert.Null(item.EnemyMergeData);
        Assert.True(log.Contains(LogLevel.Error, "no level"));
    }
}

/*
 * Plays the loop from hero selection to a fight and back on the shipped content, and checks what
 * it leaves in the store, the analytics file and the report. LevelLoopTests opens the scene
 * through SelectionSceneTests.Visit and lets an installed FightRun play; AutoplayRunTests goes
 * through the application's own entry point with command-line arguments. The classes share one
 * collection that is kept from running in parallel with other tests. Waits are capped in frames,
 * so a fight that hangs fails a test instead of blocking it.
 */
using System.Numerics;
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// Whole fights log what fights log (cuts, figures); run alone so that tests watching the log
/// for their own lines do not see them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelLoopCollection
{
    public const string Name = "level loop";
}

/// <summary>From the selection scene to the ring and back, on the shipped content, through the pointer.</summary>
[Collection(LevelLoopCollection.Name)]
public class LevelLoopTests
{
    /// <summary>
    /// The fixed seed is there to make a run repeatable; the fight must end within the callers'
    /// frame caps.
    /// </summary>
    private static FightRun Autoplay(SelectionSceneTests.Visit v, int seed) =>
        FightRun.Install(v.Host.Engine, new AppOptions { Autoplay = true, Seed = seed })!;

    [Fact]
    public void The_ring_button_stores_1_and_leaving_the_ring_stores_2()
    {
        var v = new SelectionSceneTests.Visit().Open();
        v.DropHero(0);
        // The button comes up only after a merge and needs this time to fade in before it is
        // tapped.
        v.Host.StepSeconds(0.6);
        v.Tap(v.RingButtonPoint);
        Assert.Equal(1, v.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
        // StepUntil gives false when the cap is reached first, so the assert also catches a scene
        // that never loads.
        Assert.True(v.Host.StepUntil(() => v.Scene.BuildIndex > 0, maxFrames: 120));
        Assert.Equal(1, v.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));

        // Installed only now, because the pick and the tap above had to come from the test itself.
        Autoplay(v, seed: 1);
        Assert.True(v.Host.StepUntil(() => v.Scene.BuildIndex == 0, maxFrames: 20000));
        Assert.Equal(2, v.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
    }

    [Fact]
    public void A_won_first_level_opens_the_third_hero_and_marks_it_on_the_next_visit()
    {
        var v = new SelectionSceneTests.Visit().Open();
        // Installed while the selection scene is open, so the run also picks the heroes and starts
        // the fight without any pointer input from here.
        var run = Autoplay(v, seed: 2);
        Assert.True(v.Host.StepUntil(() => v.Scene.BuildIndex > 0, maxFrames: 3000));
        Assert.True(v.Host.StepUntil(() => v.Scene.BuildIndex == 0, maxFrames: 20000));
        Assert.Equal(1, run.FightsWon);
        // Lets the reloaded selection scene start up before its heroes and effects are examined.
        v.Host.Step(2);

        // One win moves the level from 0 to 1, which opens three heroes: index 2 is free and index
        // 3 is still grey.
        Assert.Equal(1, Helper.LevelIndex);
        Assert.False(v.Greyed(2));
        Assert.True(v.Greyed(3));
        var effect = v.Scene.Roots.Single(r => r.Name.StartsWith("HeroOpenedVfx"));
        Assert.True(Vector3.Distance(v.Hero(2).Transform.Position + new Vector3(0, 1.2f, 0), effect.Transform.Position) < 1e-4f);
        // The request to mark the new hero is used up by showing it, so a later visit does not
        // repeat it.
        Assert.Equal(0, v.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        Assert.Null(SceneObject.FindFirstActive<TutorialFinger>());
    }
}

/// <summary>The unattended run from the command line, level after level.</summary>
[Collection(LevelLoopCollection.Name)]
public sealed class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// A new random name for each test instance keeps stored progress and logs of earlier runs out
    /// of this one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never made raises an IOException subclass, which is swallowed here
        // so that cleanup does not hide the test's own result.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Twelve_fights_run_unattended_with_one_start_and_one_result_per_fight_and_the_level_that_the_wins_give()
    {
        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "r.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // Twelve fights take about 8 500 frames; the cap turns a fight that never ends into a failure.
        int code = Herofuse.App.Run(["--headless", "--autoplay", "--fights", "12", "--seed", "3", "--frames", "40000", "--report", report, "--data-dir", data], stdout, stderr);

        // The captured error output becomes the failure message when the exit code is not 0.
        Assert.True(code == 0, stderr.ToString());
        using var summary = JsonDocument.Parse(File.ReadAllText(report));
        int won = summary.RootElement.GetProperty("fights_won").GetInt32();
        int lost = summary.RootElement.GetProperty("fights_lost").GetInt32();
        Assert.Equal(12, won + lost);

        // Only progression events count here; other analytics lines could also contain words such
        // as start.
        var lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Where(l => l.Contains("\"progression\"")).ToList();
        Assert.Equal(12, lines.Count(l => l.Contains("\"start\"")));
        Assert.Equal(won, lines.Count(l => l.Contains("\"complete\"")));
        Assert.Equal(lost, lines.Count(l => l.Contains("\"fail\"")));

        var levels = SelectionSceneTests.Visit.LevelCount();
        var store = KeyValueStore.Load(data);
        // Only wins advance the level, and it wraps at the end of the list: with 5 levels, 7 wins
        // would leave index 2.
        Assert.Equal(won % levels, store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(won % levels, summary.RootElement.GetProperty("level_index").GetInt32());
        // Played without misuse: nothing in the log is an error or a warning.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "herofuse.log")), l => l.Contains("[error]") || l.Contains("[warn]"));
    }
}

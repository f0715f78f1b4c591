/*
 * Drives a single --watch run through a good save, a breaking edit and its repair, and checks
 * after each frame what ContentWatch reports and what the scene holds. The test swaps
 * App.HostFactory for one that returns a ScriptedHost, which advances a manual clock, runs a frame
 * and then calls Script. Script is a state machine held in captured locals: each step waits for
 * the effect of the last edit, checks it, makes the next edit and moves on. Once it returns false
 * the run ends, and the test checks the exit code, the step reached and the log.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests.App;

/// <summary>A headless --watch run on a copy of the shipped content, edited while it runs.</summary>
[Collection("app")]
public sealed class WatchTests : IDisposable
{
    /// <summary>
    /// The content copy and the run's data folder are siblings below this one, so the log is not
    /// written into the watched content.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_dir, "content");

    public WatchTests() => ShippedContent.CopyTo(Content);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Headless frames on a manual clock with a script run after each; the script says when to stop.</summary>
    private sealed class ScriptedHost(Func<Engine, bool> afterFrame) : IAppHost
    {
        private readonly ManualClock _clock = new();

        public Engine CreateEngine(AppOptions options) => new(_clock);

        public int Run(Engine engine, AppOptions options, Func<bool> quitRequested)
        {
            // The cap ends a run whose script never finishes. Such a run still returns 0, so the
            // caller has to check how far the script came.
            for (int frame = 0; frame < 2000 && !quitRequested(); frame++)
            {
                _clock.Advance(1f / 60f);
                engine.Frame();
                if (!afterFrame(engine)) break;
            }
            return 0;
        }

        public void Dispose() { }
    }

    private static IEnumerable<MeshRenderer> Renderers(Engine engine)
    {
        foreach (var root in engine.SceneManager.ActiveScene.Roots)
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                yield return r;
    }

    /// <summary>
    /// Materials are matched by content path, so the lookup still works when a reload brings new
    /// objects. Null means that no renderer in the active scene uses the material.
    /// </summary>
    private static Color? ColourOf(Engine engine, string materialPath)
    {
        foreach (var r in Renderers(engine))
            foreach (var m in r.SharedMaterials)
                if (m != null && engine.Content!.PathOf(m) == materialPath) return m.Color;
        return null;
    }

    [Fact]
    public void A_saved_colour_reloads_the_scene_a_broken_file_shows_its_error_and_the_fix_reloads_again()
    {
        string material = Path.Combine(Content, "materials", "heroes", "thor.json");
        string hero = Path.Combine(Content, "templates", "heroes", "thor.json");
        string original = File.ReadAllText(material);
        string heroText = File.ReadAllText(hero);
        // Replace returns the text unchanged when it finds nothing, so the colour must be known to
        // be in the file before it is edited.
        Assert.Contains("\"Color\": \"#2F56C9\"", original);

        // waited counts the frames since the last change of step; it is raised before the switch,
        // so the first frame of a new step sees 1.
        int step = 0, waited = 0, reloadsAtBreak = -1;
        SceneObject? firstRoot = null;
        string shownError = "";
        var seen = new List<string>();
        bool Script(Engine engine)
        {
            var watch = engine.FindSystem<ContentWatch>()!;
            watch.PollSeconds = 0.03;
            waited++;
            switch (step)
            {
                case 0: // the scene runs; save a new colour
                    Assert.Equal(Color.FromHex("#2F56C9"), ColourOf(engine, "materials/heroes/thor"));
                    File.WriteAllText(material, original.Replace("#2F56C9", "#C92F2F"));
                    (step, waited) = (1, 0);
                    break;
                case 1: // the scene comes back with it
                    // Until the reload comes, the step only lets another frame run; 600 frames
                    // without one fail the test instead of using up the host's cap.
                    if (watch.Reloads == 0) { Assert.True(waited < 600, "no reload after the save"); break; }
                    Assert.Equal(1, watch.Reloads);
                    Assert.Equal(Color.FromHex("#C92F2F"), ColourOf(engine, "materials/heroes/thor"));
                    Assert.StartsWith("Reloaded: materials/heroes/thor", watch.ShownText);
                    // The root serves as a mark of identity: a refused reload must leave this same
                    // object in place, and the later good one must replace it.
                    firstRoot = engine.SceneManager.ActiveScene.Roots[0];
                    // A misspelt field in the hero that uses the colour.
                    File.WriteAllText(hero, heroText.Replace("\"_orderInDamageParticle\"", "\"_orderInDamagePartcle\""));
                    reloadsAtBreak = watch.Reloads;
                    (step, waited) = (2, 0);
                    break;
                case 2: // the error shows, the scene runs on untouched
                    if (watch.Errors.Count == 0) { Assert.True(waited < 600, "no error after the break"); break; }
                    Assert.Equal(reloadsAtBreak, watch.Reloads);
                    Assert.Same(firstRoot, engine.SceneManager.ActiveScene.Roots[0]);
                    Assert.False(firstRoot!.IsDestroyed);
                    Assert.Equal(Color.FromHex("#C92F2F"), ColourOf(engine, "materials/heroes/thor"));
                    shownError = watch.ShownText;
                    (step, waited) = (3, 0);
                    break;
                case 3: // frames go on with the error up
                    Assert.Equal(shownError, watch.ShownText);
                    // The error has to stay up unchanged for 30 frames, half a second on the
                    // manual clock, before the file is repaired.
                    if (waited < 30) break;
                    File.WriteAllText(hero, heroText);
                    (step, waited) = (4, 0);
                    break;
                case 4: // the fix reloads again
                    if (watch.Reloads == reloadsAtBreak) { Assert.True(waited < 600, "no reload after the fix"); break; }
                    Assert.Equal(reloadsAtBreak + 1, watch.Reloads);
                    Assert.Empty(watch.Errors);
                    Assert.StartsWith("Reloaded: templates/heroes/thor", watch.ShownText);
                    Assert.Equal(Color.FromHex("#C92F2F"), ColourOf(engine, "materials/heroes/thor"));
                    Assert.NotSame(firstRoot, engine.SceneManager.ActiveScene.Roots[0]);
                    return false;
            }
            return true;
        }

        // The factory is static and shared by the whole process, so it is put back in the finally
        // block even when the run throws.
        var factory = Herofuse.App.HostFactory;
        Herofuse.App.HostFactory = _ => new ScriptedHost(Script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code;
        try
        {
            code = Herofuse.App.Run(["--headless", "--watch", "--content", Content, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1", "--level", "7"], stdout, stderr);
        }
        finally { Herofuse.App.HostFactory = factory; }

        Assert.True(code == 0, stderr.ToString());
        // Step 4 alone shows only that the repair was saved; the two "content reloaded:" lines
        // counted below show that it was loaded as well.
        Assert.Equal(4, step);
        Assert.Contains("Content not reloaded; the scene runs on as it was", shownError);
        Assert.Contains("templates/heroes/thor.json:", shownError);
        // The shown text may be wrapped with a newline and four spaces, so the wraps are undone
        // before the search.
        Assert.Contains("unknown field '_orderInDamagePartcle'", shownError.Replace("\n    ", " "));
        string log = File.ReadAllText(Path.Combine(_dir, "data", "herofuse.log"));
        // A single line shows that the broken file was logged once, not again on each poll while
        // the error stayed up.
        Assert.Single(log.Split('\n'), l => l.Contains("content not reloaded:"));
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("content reloaded:")));
    }
}

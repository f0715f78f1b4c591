/*
 * Runs the app's --check-content mode in process on a private copy of the shipped content and
 * checks its exit code, its problem lines and its notices. The constructor makes the copy and
 * Dispose removes it; xUnit creates a new instance for each test, so damage done by one test does
 * not reach the next. A test damages files with Break, keeps the "file:line: " prefix it returns,
 * then calls Check and looks for that prefix among the problems. The damage must come first,
 * because Check judges what is on disk when it runs.
 */
using System.Text.RegularExpressions;

namespace Herofuse.Gameplay.Tests.App;

/// <summary>The content check on a copy of the shipped content, with faults put in by hand.</summary>
[Collection("app")]
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The copy sits one level below the folder with the unique name, which is why Dispose deletes
    /// the parent of this path.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"), "content");

    public ContentCheckTests() => ShippedContent.CopyTo(_root);

    public void Dispose()
    {
        // An IOException is swallowed so that a leftover temp folder does not fail a test that has
        // passed; other exceptions still come through.
        try { Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true); } catch (IOException) { }
    }

    /// <summary>Replaces the first match in a content file; returns the file and the line of the change.</summary>
    private string Break(string path, string pattern, string replacement)
    {
        // The path is given relative to the content root and without its extension.
        string file = Path.Combine(_root, path + ".json");
        string text = File.ReadAllText(file);
        var match = Regex.Match(text, pattern);
        // Without this assert, a pattern that matches nothing would leave the content sound and
        // the test would fail later for a misleading reason.
        Assert.True(match.Success, $"{path}: no '{pattern}' to break");
        // Only the first match is spliced, where Regex.Replace would change each one. Result
        // expands substitutions, so a literal dollar sign in a replacement must be written as two.
        File.WriteAllText(file, text[..match.Index] + match.Result(replacement) + text[(match.Index + match.Length)..]);
        int line = 1 + text[..match.Index].Count(c => c == '\n');
        return $"{file}:{line}: ";
    }

    private (int code, string[] problems) Check() => Check(out _);

    /// <summary>
    /// Notices are taken from stdout and problems from stderr. Each stderr line that is not blank
    /// counts as one problem, so the counts in the tests also fail on stray output.
    /// </summary>
    private (int code, string[] problems) Check(out string[] notices)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Herofuse.App.Run(["--check-content", "--content", _root], stdout, stderr);
        notices = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("notice: ")).ToArray();
        return (code, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var (code, problems) = Check();
        Assert.True(code == 0, string.Join("\n", problems));
        Assert.Empty(problems);
    }

    /// <summary>
    /// The three faults sit in three files and one run must report them all, so the check may not
    /// stop at the first. The exact count of three also rules out follow-on errors.
    /// </summary>
    [Fact]
    public void A_misspelt_field_a_dangling_reference_and_a_material_index_beyond_the_list_are_each_told_at_file_and_line()
    {
        string misspelt = Break("templates/heroes/rider", "\"_orderInDamageParticle\"", "\"_orderInDamagePartcle\"");
        string dangling = Break("records/enemies/level_08", "\"Weapon\": \"@templates/weapons/\\w+\"", "\"Weapon\": \"@templates/weapons/warhammer\"");
        string index = Break("records/enemies/level_05", "\"PelvisMaterialIndex\": \\d+", "\"PelvisMaterialIndex\": 9");

        var (code, problems) = Check();

        Assert.Equal(1, code);
        Assert.Equal(3, problems.Length);
        Assert.Single(problems, p => p.StartsWith(misspelt) && p.Contains("unknown field '_orderInDamagePartcle'"));
        Assert.Single(problems, p => p.StartsWith(dangling) && p.Contains("missing reference '@templates/weapons/warhammer'"));
        Assert.Single(problems, p => p.StartsWith(index) && p.Contains("$.PelvisMaterialIndex: material index 9"));
    }

    [Fact]
    public void A_relay_list_entry_that_takes_no_such_notification_is_told_at_file_and_line()
    {
        string file = Path.Combine(_root, "templates", "props", "relay.json");
        File.WriteAllText(file, """
            {
              "name": "Relay",
              "components": [
                { "type": "EndAnimationCollector" },
                { "type": "BoxCollider" },
                {
                  "type": "EndAnimationEmitter",
                  "_collector": "#.",
                  "_endedAnimationsMono": [
                    "#.:EndAnimationCollector",
                    "#.:BoxCollider",
                  ],
                },
              ],
            }
            """);

        var (code, problems) = Check();

        Assert.Equal(1, code);
        var p = Assert.Single(problems);
        Assert.StartsWith($"{file}:11: $.components[2]._endedAnimationsMono[1]: BoxCollider", p);
        Assert.Contains("IEndedAnimation", p);
    }

    [Fact]
    public void A_level_without_a_ring_scene_and_an_enemy_whose_figure_cannot_be_dressed_are_told_too()
    {
        string scene = Break("records/levels", "\"_sceneIndex\": \\d+", "\"_sceneIndex\": 0");
        // Every record is sound, but a real build finds the head anchor gone under a flaming head.
        Break("templates/figures/fighter-demo", "\"overrides\": \\{", "\"overrides\": { \".:EntitySkeletonInfo\": { \"HeadParticleParent\": null },");
        // The figure template is what gets damaged, but the problem is reported against the enemy
        // record being built. Break's prefix is therefore ignored above, and only the file is
        // matched, not the line.
        string enemy = Path.Combine(_root, "records", "enemies", "level_03.json");

        var (code, problems) = Check();

        Assert.Equal(1, code);
        Assert.Single(problems, p => p.StartsWith(scene) && p.Contains("_sceneIndex: build index 0 is no ring scene"));
        Assert.Single(problems, p => p.StartsWith(enemy + ":") && p.Contains("building the enemy") && p.Contains("no head particle anchor"));
    }

    [Fact]
    public void A_misspelt_animation_event_is_told_at_the_clip_and_an_unused_template_is_a_notice()
    {
        // No behaviour on a fighter (nor the relay the ring gives it) has an EndAtack.
        string misspelt = Break("generated/clips/armed_attack_2", "\"FunctionName\": \"EndAttack\"", "\"FunctionName\": \"EndAtack\"");
        // The new template is sound but nothing refers to it, so it must appear among the notices
        // and leave the problem count at one.
        string unused = Path.Combine(_root, "templates", "effects", "forgotten.json");
        File.WriteAllText(unused, """{ "name": "Forgotten" }""");

        var (code, problems) = Check(out var notices);

        Assert.Equal(1, code);
        Assert.Single(problems);
        Assert.StartsWith(misspelt + "$.Events[", problems[0]);
        Assert.Contains("event 'EndAtack' reaches nothing: no behaviour on @templates/figures/", problems[0]);
        Assert.Contains(notices, n => n.StartsWith($"notice: {unused}:1: $: template '@templates/effects/forgotten' is used by nothing"));

        // Restored, the event passes; the unused template stays a notice, no error.
        Break("generated/clips/armed_attack_2", "EndAtack", "EndAttack");
        (code, problems) = Check(out notices);
        Assert.Equal(0, code);
        Assert.Empty(problems);
        Assert.Contains(notices, n => n.Contains("forgotten"));
    }
}

/*
 * Checks how loaded data can report its own mistakes. FxPicker adds problems to a list instead of
 * throwing, and the loader turns each one into a file, line and JSON path. Loading a single record
 * logs them as warnings and still returns it, while CheckAll gathers them over a whole folder,
 * together with load failures and the findings of an optional deeper check.
 */
namespace Herofuse.Platform.Tests.Content;

/// <summary>Picks from a list of names by index; an index off the list is its own fault.</summary>
public sealed class FxPicker : IAuthoredChecked
{
    [Authored] public string[] Names = [];
    [Authored] public int[] Picks = [];
    [Authored] public FxPicker? Inner;

    /// <summary>
    /// Adds each fault and goes on, so one pass reports them all. Field paths are relative to this
    /// object, and the loader puts the path that leads here in front, as in $.Inner.Names.
    /// </summary>
    public void CheckAuthored(List<AuthoredProblem> problems)
    {
        if (Names.Length == 0) problems.Add(new("Names", "no names"));
        // The cast to uint catches negative picks in the same comparison: -1 becomes 4294967295,
        // which is beyond any list. With no names at all, each pick is reported as well.
        for (int i = 0; i < Picks.Length; i++)
            if ((uint)Picks[i] >= (uint)Names.Length) problems.Add(new($"Picks[{i}]", $"index {Picks[i]} is off the list"));
    }
}

/// <summary>
/// Test classes of one xunit collection do not run in parallel, which matters because they share
/// static state such as the registered assemblies.
/// </summary>
[Collection("content")]
public class AuthoredCheckTests
{
    // Line 4: Picks[1] is off the list; the inner picker (line 5) leaves Names unset.
    private const string Picker = "// a picker\n{ \"type\": \"FxPicker\",\n \"Names\": [\"a\", \"b\"],\n \"Picks\": [0,\n 7],\n \"Inner\": { \"Picks\": [] } }";

    [Fact]
    public void A_record_that_finds_its_own_data_wrong_still_loads_and_each_fault_is_a_warning_at_its_line()
    {
        using var folder = new ContentFolder().With("records/picker", Picker);
        var content = Platform.Content.Attach(new HeadlessHost().Engine, folder.Root);
        using var log = Log.Record();

        var picker = content.Load<FxPicker>("records/picker");

        // The bad index is still in the data: the check reports it but neither repairs nor drops
        // it.
        Assert.Equal([0, 7], picker.Picks);
        string file = content.FilePath("records/picker");
        Assert.True(log.Contains(LogLevel.Warning, $"{file}:5: $.Picks[1]: index 7 is off the list"));
        // A field left at its default has no line of its own: the object's line stands for it.
        Assert.True(log.Contains(LogLevel.Warning, $"{file}:6: $.Inner.Names: no names"));
    }

    [Fact]
    public void A_check_collects_every_fault_of_every_file_once_with_its_line()
    {
        // Only "uses" names a file that does not exist; "alsouses" merely refers to "uses". The
        // list expected below has no entry for it, so one fault is not repeated for each file that
        // leads to it.
        using var folder = new ContentFolder()
            .With("records/picker", Picker)
            .With("records/uses", "{ \"type\": \"FxRecord\",\n \"Rival\": \"@records/missing\" }")
            .With("records/alsouses", "{ \"type\": \"FxRecord\",\n \"Rival\": \"@records/uses\" }");
        var host = new HeadlessHost();
        using var log = Log.Record();

        var problems = Platform.Content.CheckAll(folder.Root, host.Engine);

        Assert.Equal(["picker.json:5", "picker.json:6", "uses.json:2"],
            problems.Select(p => $"{Path.GetFileName(p.File)}:{p.Line}").Order(StringComparer.Ordinal));
        Assert.Contains("missing reference '@records/missing'", problems[0].Problem);
        // CheckAll returns the findings to its caller instead of logging them as a plain load
        // does.
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("off the list"));
    }

    [Fact]
    public void A_check_hands_the_loaded_content_on_and_places_its_findings_at_a_records_field()
    {
        using var folder = new ContentFolder().With("records/picker", Picker);
        var host = new HeadlessHost();

        var problems = Platform.Content.CheckAll(folder.Root, host.Engine, (content, found) =>
        {
            // A single entry, although the file holds two pickers: the nested one has no asset
            // path of its own.
            var (path, picker) = Assert.Single(content.LoadedOf<FxPicker>());
            Assert.Equal("records/picker", path);
            found.Add(content.ProblemAt(picker, "Names[1]", "a name nobody picks"));
            found.Add(content.ProblemAt(picker, "Inner.Picks", "nothing picked"));
            // Thrown after two findings were added: these must survive, and the exception becomes
            // one more problem instead of leaving CheckAll.
            throw new InvalidOperationException("the deeper check broke");
        });

        var lines = problems.Select(p => $"{p.Line} {p.JsonPath} {p.Problem}").ToList();
        Assert.Contains("3 $.Names[1] a name nobody picks", lines);
        Assert.Contains("6 $.Inner.Picks nothing picked", lines);
        Assert.Contains(problems, p => p.Problem.Contains("the deeper check broke"));
    }
}

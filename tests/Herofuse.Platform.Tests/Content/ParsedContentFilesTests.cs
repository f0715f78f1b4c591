/*
 * Checks that engines given one ParsedContentFiles read each file once between them, yet build
 * separate records from it. Every test attaches content to a new engine and sets SharedFiles
 * before its first Load, because that Load is what takes from or adds to the shared set.
 */
namespace Herofuse.Platform.Tests.Content;

[Collection("content")]
public class ParsedContentFilesTests
{
    [Fact]
    public void Engines_sharing_parsed_files_each_build_their_own_records_from_one_read()
    {
        using var folder = new ContentFolder()
            .With("records/hulk", """{ "type": "FxRecord", "title": "Hulk", "Power": 9, "Rival": "@records/thor" }""")
            .With("records/thor", """{ "type": "FxRecord", "title": "Thor", "Rival": "@records/hulk" }""");
        var shared = new ParsedContentFiles();
        var first = Platform.Content.Attach(new Engine(new ManualClock()), folder.Root);
        first.SharedFiles = shared;
        var a = first.Load<FxRecord>("records/hulk");
        // Hulk's Rival names thor, so a single Load leaves two parsed files behind.
        Assert.Equal(2, shared.Count);

        // A run that shares files does not look at them again; content of its own does.
        folder.With("records/hulk", """{ "type": "FxRecord", "title": "Hulk", "Power": 1 }""");
        var second = Platform.Content.Attach(new Engine(new ManualClock()), folder.Root);
        second.SharedFiles = shared;
        var b = second.Load<FxRecord>("records/hulk");
        var own = Platform.Content.Attach(new Engine(new ManualClock()), folder.Root).Load<FxRecord>("records/hulk");

        Assert.NotSame(a, b);
        Assert.NotSame(a.Rival, b.Rival);
        // The two records name each other, so following Rival twice has to end at the starting
        // object of the same engine.
        Assert.Same(b, b.Rival!.Rival);
        Assert.Equal((9, "Thor"), (b.Power, b.Rival.Title));
        Assert.Equal(1, own.Power);
    }

    [Fact]
    public void A_file_that_does_not_parse_is_reported_to_every_engine_that_loads_it()
    {
        using var folder = new ContentFolder().With("records/bad", "{ \"type\": \"FxRecord\",\n  \"Power\": }");
        var shared = new ParsedContentFiles();
        // The second pass shows that the first engine's failure is neither remembered as a success
        // nor swallowed.
        for (int i = 0; i < 2; i++)
        {
            var content = Platform.Content.Attach(new Engine(new ManualClock()), folder.Root);
            content.SharedFiles = shared;
            var e = Assert.Throws<ContentException>(() => content.Load<FxRecord>("records/bad"));
            Assert.Contains("bad.json:2", e.Message);
        }
        // A file that failed to parse is not kept.
        Assert.Equal(0, shared.Count);
    }
}

/*
 * Checks how the loader treats an exception thrown by a type's own OnAuthoredLoaded. Either kind
 * ends the load with a ContentException that names the file, but an ArgumentException passes for a
 * refusal of the data, while a NullReferenceException is called a fault of the code and logged
 * with its stack.
 */
namespace Herofuse.Platform.Tests.Content;

/// <summary>Takes its data and then refuses it, or breaks on it, as the game's code may.</summary>
public sealed class FxTaker : IAuthoredLoaded
{
    [Authored] public string Mode = "";

    public void OnAuthoredLoaded()
    {
        if (Mode == "refuse") throw new ArgumentException("mode 'refuse' is not a mode");
        if (Mode == "break") throw new NullReferenceException("Object reference not set to an instance of an object.");
    }
}

[Collection("content")]
public class CodeFaultTests
{
    /// <summary>
    /// The second message stops after the exception's name, as only the start is compared; the last
    /// column says whether a stack trace must be in the log.
    /// </summary>
    [Theory]
    [InlineData("refuse", "FxTaker rejected its data: mode 'refuse' is not a mode", false)]
    [InlineData("break", "FxTaker rejected its data: a fault in the game's code, not in the file (NullReferenceException: ", true)]
    public void A_refusal_is_the_files_problem_and_a_fault_of_the_code_is_said_to_be_one(string mode, string problem, bool stackLogged)
    {
        using var folder = new ContentFolder().With("records/taker", "{ \"type\": \"FxTaker\",\n \"Mode\": \"" + mode + "\" }");
        var content = Platform.Content.Attach(new HeadlessHost().Engine, folder.Root);
        using var log = Log.Record();

        var e = Assert.Throws<ContentException>(() => content.Load<FxTaker>("records/taker"));

        Assert.StartsWith(content.FilePath("records/taker") + ":1: $: " + problem, e.Message);
        Assert.Equal(stackLogged, log.Entries.Any(x => x.Level == LogLevel.Error && x.Text.Contains("a fault in the game's code: NullReferenceException") && x.Text.Contains("\n    at ")));
    }
}

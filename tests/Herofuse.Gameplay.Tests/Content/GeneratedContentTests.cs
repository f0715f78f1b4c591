/*
 * Checks the content generator from both sides: the shipped folder must match a fresh generation,
 * and damage to a scratch copy must be reported by Compare and undone by Write.
 */
using Herofuse.ContentTools;

namespace Herofuse.Gameplay.Tests;

/// <summary>The generated folder is exactly what the content tool writes, and it holds nothing else.</summary>
public sealed class GeneratedContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        // The test that only compares shipped content never creates this folder, and the
        // DirectoryNotFoundException that follows is an IOException, so it is swallowed here.
        try { Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Regenerating_the_shipped_content_changes_no_file()
    {
        Assert.Empty(Generated.Compare(Herofuse.App.DefaultContentDir));
        Assert.Equal(14, Generated.Files().Count);
    }

    [Fact]
    public void A_hand_edit_or_a_stray_file_in_the_generated_folder_is_found_and_a_run_puts_it_right()
    {
        Generated.Write(_root);
        string clip = Path.Combine(_root, "generated", "clips", "hit.json");
        File.WriteAllText(clip, File.ReadAllText(clip).Replace("\"Reset\"", "\"Rest\""));
        File.WriteAllText(Path.Combine(_root, "generated", "clips", "stray.json"), "{}");

        // Paths are relative to the content root, use forward slashes and must come in this order.
        Assert.Equal(["generated/clips/hit.json", "generated/clips/stray.json"], Generated.Compare(_root));

        Generated.Write(_root);
        Assert.Empty(Generated.Compare(_root));
        Assert.False(File.Exists(Path.Combine(_root, "generated", "clips", "stray.json")));
    }
}

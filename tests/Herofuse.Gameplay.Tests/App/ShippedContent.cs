namespace Herofuse.Gameplay.Tests.App;

/// <summary>Copies of the content the game ships, for tests that change files.</summary>
internal static class ShippedContent
{
    public static void CopyTo(string root)
    {
        foreach (var file in Directory.GetFiles(Herofuse.App.DefaultContentDir, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(root, Path.GetRelativePath(Herofuse.App.DefaultContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}

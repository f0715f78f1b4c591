namespace Herofuse.ContentTools;

/// <summary>
/// Writes what the content keeps generated: the fighters' animation clips, posed and grounded
/// here. Everything else under content/ is written by hand. With --check it writes nothing and
/// fails when a file on disk differs from what it would write (CI runs it so). With --dump it
/// writes what the content builds, to check a rewrite of the files against.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = false;
        string? root = null, dump = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check") check = true;
            else if (args[i] == "--content" && i + 1 < args.Length) root = args[++i];
            else if (args[i] == "--dump" && i + 1 < args.Length) dump = args[++i];
            else
            {
                Console.Error.WriteLine("usage: dotnet run --project tools/Herofuse.ContentTools [-- [--check] [--content DIR] [--dump FILE]]");
                return 2;
            }
        }
        root ??= FindContent();
        if (root == null)
        {
            Console.Error.WriteLine("content-tools: no content/ found above the working folder; pass --content DIR");
            return 2;
        }
        if (dump != null)
        {
            // What every template, scene and record builds to, variants expanded: compare two of these.
            File.WriteAllText(dump, ContentDump.Dump(root));
            Console.WriteLine($"wrote what {root} builds to {dump}");
            return 0;
        }
        var differences = Generated.Compare(root);
        if (check)
        {
            foreach (var d in differences) Console.Error.WriteLine($"{Path.Combine(root, d)}: differs from what the content tool writes");
            if (differences.Count > 0)
            {
                Console.Error.WriteLine("content-tools: regenerate with: dotnet run --project tools/Herofuse.ContentTools");
                return 1;
            }
            Console.WriteLine($"generated content up to date: {Generated.Files().Count} files in {Path.Combine(root, Generated.Folder)}");
            return 0;
        }
        Generated.Write(root);
        Console.WriteLine($"wrote {Generated.Files().Count} files in {Path.Combine(root, Generated.Folder)} ({differences.Count} changed)");
        return 0;
    }

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Herofuse.sln")) && Directory.Exists(content)) return content;
        }
        return null;
    }
}

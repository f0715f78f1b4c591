namespace Herofuse.ContentTools;

/// <summary>The generated folder: every file it should hold, and how the disk compares.</summary>
public static class Generated
{
    /// <summary>The one folder under content/ that the tool owns; nothing else is written by it.</summary>
    public const string Folder = "generated";

    /// <summary>Path under content/ (with extension, '/' separated) → the file's text.</summary>
    public static SortedDictionary<string, string> Files()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, clip) in FighterClips.All())
            files[$"{Folder}/clips/{name}.json"] = ClipWriter.Write(clip, name);
        return files;
    }

    /// <summary>Files that are missing, different, or in the folder without being generated.</summary>
    public static List<string> Compare(string contentRoot)
    {
        var files = Files();
        var differ = new List<string>();
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(contentRoot, path);
            if (!File.Exists(file) || File.ReadAllText(file) != text) differ.Add(path);
        }
        string folder = Path.Combine(contentRoot, Folder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!files.ContainsKey(rel)) differ.Add(rel);
            }
        differ.Sort(StringComparer.Ordinal);
        return differ;
    }

    /// <summary>Writes every file and removes JSON files of the folder it no longer generates.</summary>
    public static void Write(string contentRoot)
    {
        var files = Files();
        string folder = Path.Combine(contentRoot, Folder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
                if (!files.ContainsKey(Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/')))
                    File.Delete(file);
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(contentRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (!File.Exists(file) || File.ReadAllText(file) != text) File.WriteAllText(file, text);
        }
    }
}

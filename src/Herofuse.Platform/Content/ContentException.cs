namespace Herofuse.Platform;

/// <summary>Bad content: which file, where in it (JSON path and line) and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, int line, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, line, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Line = line;
        Problem = problem;
    }

    /// <summary>Path of the content file as the loader opened it.</summary>
    public string File { get; }

    /// <summary>Where in the document, e.g. "$.objects[0].components[1].speed".</summary>
    public string JsonPath { get; }

    /// <summary>1-based line of the offending value (0 when the file could not be read at all).</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Format(string file, string jsonPath, int line, string problem) =>
        line > 0 ? $"{file}:{line}: {jsonPath}: {problem}" : $"{file}: {problem}";
}

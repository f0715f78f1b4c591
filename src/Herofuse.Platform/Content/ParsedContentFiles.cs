using System.Collections.Concurrent;

namespace Herofuse.Platform;

/// <summary>
/// Content files read and parsed once for many engines: each engine still builds its own objects
/// from them, but a run of thousands of short worlds (the balance table) neither reads nor parses
/// a file twice. Safe from any thread; the parsed trees are never changed. Files are not looked at
/// again, so it is only for runs in which the content does not change.
/// </summary>
public sealed class ParsedContentFiles
{
    private readonly ConcurrentDictionary<string, Lazy<JNode>> _files = new(StringComparer.Ordinal);

    internal JNode Get(string file)
    {
        var entry = _files.GetOrAdd(file, static f => new Lazy<JNode>(() => Content.ParseFresh(f), LazyThreadSafetyMode.ExecutionAndPublication));
        try { return entry.Value; }
        catch (ContentException)
        {
            // A file that could not be read or parsed is tried again by the next engine, which
            // reports it the same way.
            _files.TryRemove(new KeyValuePair<string, Lazy<JNode>>(file, entry));
            throw;
        }
    }

    /// <summary>How many files are held.</summary>
    public int Count => _files.Count;
}

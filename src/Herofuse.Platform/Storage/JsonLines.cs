using System.Text;
using System.Text.Json;

namespace Herofuse.Platform;

/// <summary>
/// An append-only file of one JSON object per line. Writes never throw: the first failure is
/// logged as a warning and later ones stay quiet until a write succeeds again.
/// </summary>
public sealed class JsonLinesFile
{
    private readonly object _gate = new();
    private readonly MemoryStream _buffer = new();
    private bool _failing;

    public JsonLinesFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Writes one object: <paramref name="write"/> fills in its properties.</summary>
    public void Append(Action<Utf8JsonWriter> write)
    {
        lock (_gate)
        {
            _buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(_buffer))
            {
                w.WriteStartObject();
                write(w);
                w.WriteEndObject();
            }
            _buffer.WriteByte((byte)'\n');
            try
            {
                // Flushed before the stream closes: a full disk speaks up here, inside the try,
                // and the file only counts as written again once the bytes are out.
                using (var f = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    f.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
                    f.Flush();
                }
                if (_failing) Log.Info(Path + " is written again");
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (!_failing) Log.Warning(Path + " could not be written (" + e.Message + "); lines are dropped until it can be written again");
                _failing = true;
            }
        }
    }

    /// <summary>The lines written so far (for tools and tests); empty when the file is missing.</summary>
    public static string[] ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path, Encoding.UTF8) : []; }
        catch (IOException) { return []; }
    }

    /// <summary>The wall-clock time as written in the files: UTC, round-trip format.</summary>
    public static string Timestamp() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}

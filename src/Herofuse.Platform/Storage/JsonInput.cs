using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Herofuse.Platform;

/// <summary>Where a JSON document goes wrong: 1-based line, JSON path ("$.a[2].b") and what is wrong.</summary>
public readonly record struct JsonProblem(int Line, string Path, string Message)
{
    public override string ToString() => $"line {Line}: {Path}: {Message}";
}

/// <summary>
/// The one rule for every JSON file the game reads (content, store, settings, remote
/// configuration): a byte order mark is skipped, and the whole document is walked once before
/// anyone reads it, so that malformed text, bytes that are no UTF-8, a lone surrogate escape or a
/// number no double can hold come back as a <see cref="JsonProblem"/> with its line, instead of
/// an exception from deep inside a reader.
/// </summary>
public static class JsonInput
{
    /// <summary>Comments and trailing commas allowed: files people write by hand.</summary>
    public static readonly JsonReaderOptions HandWritten = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Plain JSON: files the game writes itself.</summary>
    public static readonly JsonReaderOptions Written = new() { MaxDepth = 64 };

    /// <summary>The document without a leading UTF-8 byte order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF
            ? bytes.AsMemory(3)
            : bytes.AsMemory();

    /// <summary>
    /// Walks the document once; null when every token reads: well formed, one value at the top,
    /// every key and string valid text, every number finite as a double.
    /// </summary>
    public static JsonProblem? Check(ReadOnlySpan<byte> data, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(data, options);
        var frames = new List<Frame>();
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    frames.RemoveAt(frames.Count - 1);
                    continue;
                }
                if (token == JsonTokenType.PropertyName)
                {
                    if (!TryText(ref reader, out string? key))
                        return At(data, reader.TokenStartIndex, frames, "a key that is not valid text: bytes that are no UTF-8, or a lone surrogate escape");
                    frames[^1] = frames[^1] with { Key = key };
                    continue;
                }
                if (frames.Count > 0 && frames[^1].IsArray)
                    frames[^1] = frames[^1] with { Index = frames[^1].Index + 1 };
                switch (token)
                {
                    case JsonTokenType.String when !TryText(ref reader, out _):
                        return At(data, reader.TokenStartIndex, frames, "a string that is not valid text: bytes that are no UTF-8, or a lone surrogate escape");
                    case JsonTokenType.Number when !reader.TryGetDouble(out double d) || !double.IsFinite(d):
                        return At(data, reader.TokenStartIndex, frames, $"the number {Encoding.UTF8.GetString(reader.ValueSpan)} is out of range");
                    case JsonTokenType.StartObject:
                        frames.Add(new Frame(false, -1, null));
                        break;
                    case JsonTokenType.StartArray:
                        frames.Add(new Frame(true, -1, null));
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            return new JsonProblem(line, PathOf(frames), "malformed JSON: " + FirstSentence(e.Message));
        }
        return null;
    }

    /// <summary>
    /// Reads a whole file's bytes into a document after <see cref="Check"/>; null (and the
    /// problem) when the document breaks the rule. Reading the document's strings cannot throw.
    /// </summary>
    public static JsonDocument? Parse(byte[] bytes, bool handWritten, out JsonProblem problem)
    {
        var data = WithoutBom(bytes);
        var options = handWritten ? HandWritten : Written;
        if (Check(data.Span, options) is { } bad)
        {
            problem = bad;
            return null;
        }
        problem = default;
        try
        {
            return JsonDocument.Parse(data, new JsonDocumentOptions
            {
                CommentHandling = options.CommentHandling,
                AllowTrailingCommas = options.AllowTrailingCommas,
                MaxDepth = options.MaxDepth,
            });
        }
        catch (JsonException e)
        {
            // The walk above accepted it; kept so that no reader can ever throw past here.
            problem = new JsonProblem((int)(e.LineNumber ?? 0) + 1, "$", "malformed JSON: " + FirstSentence(e.Message));
            return null;
        }
    }

    /// <summary><see cref="Parse(byte[], bool, out JsonProblem)"/> of text already in memory.</summary>
    public static JsonDocument? Parse(string text, bool handWritten, out JsonProblem problem) =>
        Parse(Encoding.UTF8.GetBytes(text), handWritten, out problem);

    /// <summary>".key", or ["key"] for keys that are no plain name.</summary>
    public static string PathStep(string key)
    {
        bool plain = key.Length > 0;
        foreach (char c in key)
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '-')) { plain = false; break; }
        return plain ? "." + key : "[\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
    }

    private readonly record struct Frame(bool IsArray, int Index, string? Key);

    private static bool TryText(ref Utf8JsonReader reader, out string? text)
    {
        try
        {
            text = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    private static JsonProblem At(ReadOnlySpan<byte> data, long offset, List<Frame> frames, string message)
    {
        int line = 1;
        foreach (byte b in data[..(int)Math.Min(offset, data.Length)])
            if (b == (byte)'\n') line++;
        return new JsonProblem(line, PathOf(frames), message);
    }

    private static string PathOf(List<Frame> frames)
    {
        var path = new StringBuilder("$");
        foreach (var f in frames)
        {
            if (f.IsArray) { if (f.Index >= 0) path.Append('[').Append(f.Index.ToString(CultureInfo.InvariantCulture)).Append(']'); }
            else if (f.Key != null) path.Append(PathStep(f.Key));
        }
        return path.ToString();
    }

    /// <summary>The reader's message without its own position (the line is given apart).</summary>
    public static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return message.TrimEnd();
    }
}

/*
 * Turns the bytes of a content file into a tree of JNode values and reports malformed input as a
 * ContentException with file, path and line. JsonTree.Parse drops the byte order mark, lets
 * JsonInput check the data, indexes the line starts and then has ReadValue walk one forward-only
 * reader recursively. Readers of the tree go down it with Get and Find and use the Line and Path
 * of the node they reach for messages. ParsedContentFiles shares one tree among engines, so nodes
 * must not be changed once Parse has returned them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Herofuse.Platform;

internal enum JKind { Object, Array, String, Number, True, False, Null }

/// <summary>A parsed JSON value that remembers its line and path, so errors can point at it.</summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Line;
    public string Path = "$";
    /// <summary>String value, or the raw text of a number.</summary>
    public string? Text;
    /// <summary>
    /// Set only for an object, where an empty one has an empty list; pairs keep the order of the
    /// file.
    /// </summary>
    public List<KeyValuePair<string, JNode>>? Properties;
    public List<JNode>? Items;

    public bool IsNull => Kind == JKind.Null;

    /// <summary>
    /// Null means no such key or not an object; a key written with the value null gives a node
    /// whose IsNull is true.
    /// </summary>
    public JNode? Get(string key)
    {
        if (Properties == null) return null;
        foreach (var p in Properties)
            if (p.Key == key) return p.Value;
        return null;
    }

    /// <summary>
    /// The node at a path below this one ("Materials[2]", "items[0].name"), or the deepest node of
    /// that path that exists (a field left at its default has no node of its own).
    /// </summary>
    public JNode Find(string path)
    {
        var node = this;
        int i = 0;
        while (i < path.Length)
        {
            JNode? next;
            if (path[i] == '.') { i++; continue; }
            if (path[i] == '[')
            {
                int close = path.IndexOf(']', i);
                // NumberStyles.None refuses signs and blanks, so an index cannot be negative. A
                // quoted step as PathStep writes it is no number either, and the search ends at
                // the node reached so far.
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return node;
                next = node.Items != null && index < node.Items.Count ? node.Items[index] : null;
                i = close + 1;
            }
            else
            {
                int end = path.IndexOfAny(['.', '['], i);
                if (end < 0) end = path.Length;
                next = node.Get(path[i..end]);
                i = end;
            }
            // With two entries in Materials, "Materials[2]" ends here and gives the array's node,
            // so a message still gets a nearby line.
            if (next == null) return node;
            node = next;
        }
        return node;
    }

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => "a string",
        JKind.Number => "a number",
        JKind.True or JKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// The kind is tested too, so the string "5" gives false although its text parses.
    /// </summary>
    public bool TryDouble(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JKind.Number;
}

/// <summary>
/// Reads a content file into <see cref="JNode"/>s. Comments and trailing commas are allowed;
/// line numbers come from the reader's byte offsets.
/// </summary>
internal static class JsonTree
{
    /// <summary>
    /// The check and the reader share these options, so both accept the same syntax. MaxDepth also
    /// bounds the recursion of ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static JNode Parse(string file, byte[] bytes)
    {
        var data = JsonInput.WithoutBom(bytes).Span;
        // Bad bytes, lone surrogates and numbers out of range are told here, with their line.
        if (JsonInput.Check(data, Options) is { } bad)
            throw new ContentException(file, bad.Path, bad.Line, bad.Message);
        // Built from the data without its mark, because the reader's offsets count from the same
        // start.
        var lines = LineStarts(data);
        var reader = new Utf8JsonReader(data, Options);
        // ReadValue keeps this at the place being read, so the catch below can name it after the
        // recursion has unwound.
        string path = "$";
        try
        {
            if (!reader.Read())
                throw new ContentException(file, "$", 1, "malformed JSON: the file is empty");
            var root = ReadValue(file, ref reader, lines, "$", ref path);
            if (reader.Read())
                throw new ContentException(file, "$", LineOf(lines, reader.TokenStartIndex), "malformed JSON: more than one value at the top level");
            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero.
            int line = (int)(e.LineNumber ?? 0) + 1;
            string message = e.Message;
            // The reader's message ends with its own position, which would repeat the line given
            // here.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ContentException(file, path, line, "malformed JSON: " + message.TrimEnd());
        }
    }

    public static JNode Parse(string file, string text) => Parse(file, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Expects the reader on the first token of the value and leaves it on the last, so the
    /// caller's next Read moves on. The reader is a struct: without ref, a nested call would
    /// advance only a copy.
    /// </summary>
    private static JNode ReadValue(string file, ref Utf8JsonReader reader, List<int> lines, string nodePath, ref string errorPath)
    {
        errorPath = nodePath;
        var node = new JNode { Line = LineOf(lines, reader.TokenStartIndex), Path = nodePath };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JKind.Object;
                node.Properties = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    string childPath = nodePath + PathStep(key);
                    errorPath = childPath;
                    // Taken before the reader moves on, since the value may start on a later line
                    // than its key.
                    int keyLine = LineOf(lines, reader.TokenStartIndex);
                    reader.Read();
                    var value = ReadValue(file, ref reader, lines, childPath, ref errorPath);
                    foreach (var p in node.Properties)
                        if (p.Key == key)
                            throw new ContentException(file, childPath, keyLine, $"malformed JSON: key '{key}' appears twice");
                    node.Properties.Add(new(key, value));
                    // Back to the object, so a missing comma or brace after a child is not blamed
                    // on that child.
                    errorPath = nodePath;
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JKind.Array;
                node.Items = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(file, ref reader, lines, nodePath + "[" + node.Items.Count + "]", ref errorPath));
                break;
            case JsonTokenType.String:
                node.Kind = JKind.String;
                node.Text = reader.GetString();
                break;
            case JsonTokenType.Number:
                node.Kind = JKind.Number;
                // The raw digits are kept, leaving the choice of numeric type to whoever reads the
                // node.
                node.Text = Encoding.UTF8.GetString(reader.ValueSpan);
                break;
            case JsonTokenType.True: node.Kind = JKind.True; break;
            case JsonTokenType.False: node.Kind = JKind.False; break;
            default: node.Kind = JKind.Null; break;
        }
        return node;
    }

    /// <summary>".key", or ["key"] for keys that are no plain name (override paths such as "Hips/Spine:MeshRenderer").</summary>
    private static string PathStep(string key)
    {
        bool plain = key.Length > 0;
        foreach (char c in key)
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '-')) { plain = false; break; }
        // Backslashes are doubled first; otherwise those added before quotes would be doubled as
        // well.
        return plain ? "." + key : "[\"" + key.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
    }

    private static List<int> LineStarts(ReadOnlySpan<byte> data)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < data.Length; i++)
            if (data[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<int> starts, long offset)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}

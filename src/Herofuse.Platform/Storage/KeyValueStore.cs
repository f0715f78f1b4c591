using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Herofuse.Platform;

/// <summary>
/// Persistent integers and strings under string keys. A key holds one value: setting an int
/// replaces a string under the same key and the other way round. Nothing reaches the disk before
/// <see cref="Flush"/>; the file is replaced atomically, and a damaged file at load is set aside
/// with a warning while the store starts empty. No operation throws on file trouble.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    public const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _failing;

    /// <summary>A store that lives only in memory; <see cref="Flush"/> writes nothing.</summary>
    public KeyValueStore()
    {
    }

    private KeyValueStore(string path) => FilePath = path;

    /// <summary>Full path of the store file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while changes wait for a flush.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>
    /// True when the store file exists but could not be read: it is never written over, and the
    /// changes of this run stay in memory.
    /// </summary>
    public bool Unreadable { get; private set; }

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Opens the store kept in "store.json" of the data folder.</summary>
    public static KeyValueStore Load(string dataFolder)
    {
        var store = new KeyValueStore(Path.GetFullPath(Path.Combine(dataFolder, FileName)));
        store.ReadFile();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_ints.Remove(key) | _strings.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_ints.Count + _strings.Count > 0)
                _dirty = true;
            _ints.Clear();
            _strings.Clear();
        }
    }

    /// <summary>
    /// Writes the changes to disk. Returns false (and logs an error the first time in a row,
    /// keeping the changes in memory for the next try) when the file could not be written, and false without a word
    /// when the file was <see cref="Unreadable"/> at load.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            FlushCount++;
            if (!_dirty)
                return true;
            // Told once at load: the file there is the player's and is not ours to replace.
            if (Unreadable)
                return false;
            if (FilePath == null)
            {
                _dirty = false;
                return true;
            }
            try
            {
                AtomicFile.Write(FilePath, Serialize());
                _dirty = false;
                if (_failing) Log.Info("store file " + FilePath + " is written again");
                _failing = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Said once: a disk that stays full or a folder that is a file fails every flush.
                if (!_failing)
                    Log.Error("store file " + FilePath + " could not be written (" + ex.Message + "); the changes stay in memory");
                _failing = true;
                return false;
            }
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("ints");
            foreach (KeyValuePair<string, int> pair in _ints)
                json.WriteNumber(pair.Key, pair.Value);
            json.WriteEndObject();
            json.WriteStartObject("strings");
            foreach (KeyValuePair<string, string> pair in _strings)
                json.WriteString(pair.Key, pair.Value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    private void ReadFile()
    {
        string path = FilePath!;
        AtomicFile.DeleteLeftoverTemp(path);

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not damage: the progress may be whole behind a permission or a disk fault. Writing a
            // fresh store over it would lose it, so this run keeps its progress in memory only.
            Unreadable = true;
            Log.Warning("store file " + path + " could not be read (" + ex.Message + "); it is left as it is, and progress will not be kept this run");
            return;
        }

        string? damage = Parse(bytes);
        if (damage != null)
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(path, damage);
        }
    }

    // Returns why the content is damaged, or null when it was read completely.
    private string? Parse(byte[] bytes)
    {
        JsonDocument? document = JsonInput.Parse(bytes, handWritten: false, out JsonProblem problem);
        if (document == null)
            return problem.Message + ", line " + problem.Line.ToString(CultureInfo.InvariantCulture);

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "not a JSON object";
            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int versionNumber))
                return "no version";
            if (versionNumber != FormatVersion)
                return "unknown version " + versionNumber.ToString(CultureInfo.InvariantCulture);

            if (!root.TryGetProperty("ints", out JsonElement ints) || ints.ValueKind != JsonValueKind.Object)
                return "no \"ints\" object";
            foreach (JsonProperty property in ints.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                    return "\"ints\" entry \"" + property.Name + "\" is not an integer";
                _ints[property.Name] = value;
            }

            if (!root.TryGetProperty("strings", out JsonElement strings) || strings.ValueKind != JsonValueKind.Object)
                return "no \"strings\" object";
            foreach (JsonProperty property in strings.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    return "\"strings\" entry \"" + property.Name + "\" is not a string";
                _ints.Remove(property.Name);
                _strings[property.Name] = property.Value.GetString()!;
            }
        }
        return null;
    }

    private static void SetAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string kept = path + ".damaged-" + stamp;
        for (int n = 1; File.Exists(kept); n++)
            kept = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, kept);
            Log.Warning("store file " + path + " was damaged (" + reason + "); starting from defaults, the damaged file was kept as " + kept);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("store file " + path + " was damaged (" + reason + "); starting from defaults, the damaged file could not be set aside (" + ex.Message + ")");
        }
    }
}

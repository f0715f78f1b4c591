/*
 * Keeps a single boolean per file, so a choice outlives the run. Both methods build the path from
 * the folder and file name, and a null folder turns storage off: reads give the fallback and
 * writes do nothing. File trouble ends as a logged warning, so callers need no handling of their
 * own for it.
 */
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>
/// One remembered on/off switch of an SDK stand-in, kept as {"name": true|false} in a small file
/// of the data folder. A missing or damaged file reads as the fallback (damage is reported).
/// </summary>
internal static class SwitchFile
{
    /// <summary>
    /// A missing file gives the fallback silently, since nothing has been stored yet. Unparsable
    /// JSON, a missing property or a value such as "true" in quotes gives it too, but with a
    /// warning.
    /// </summary>
    public static bool Read(string? folder, string fileName, string name, bool fallback)
    {
        if (folder == null) return fallback;
        string path = Path.Combine(folder, fileName);
        try
        {
            if (!File.Exists(path)) return fallback;
            using var doc = JsonInput.Parse(File.ReadAllBytes(path), handWritten: false, out var problem);
            if (doc == null)
            {
                Log.Warning(path + " is damaged (" + problem + "); \"" + name + "\" reads as " + (fallback ? "on" : "off"));
                return fallback;
            }
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v)
                && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            Log.Warning(path + " has no \"" + name + "\" switch; it reads as " + (fallback ? "on" : "off"));
            return fallback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning(path + " is damaged (" + e.Message + "); \"" + name + "\" reads as " + (fallback ? "on" : "off"));
            return fallback;
        }
    }

    /// <summary>
    /// Replaces the whole content with one property, so two switches must not share a file name.
    /// </summary>
    public static void Write(string? folder, string fileName, string name, bool value)
    {
        if (folder == null) return;
        string path = Path.Combine(folder, fileName);
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes("{\"" + name + "\":" + (value ? "true" : "false") + "}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(path + " could not be written (" + e.Message + ")");
        }
    }
}

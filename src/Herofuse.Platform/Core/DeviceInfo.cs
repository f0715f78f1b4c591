using System.Text;

namespace Herofuse.Platform;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhonePlayer,
}

/// <summary>
/// What the game may ask about the device: its unique id, the application id and the platform.
/// One instance is current for the process; tests install their own.
/// </summary>
public sealed class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";
    public const string DefaultApplicationId = "com.herofuse.game";

    private readonly object _gate = new();
    private readonly string? _dataFolder;
    private string? _deviceId;

    /// <param name="dataFolder">where "device-id" is kept; null keeps the id in memory only.</param>
    public DeviceInfo(string? dataFolder = null) => _dataFolder = dataFolder;

    public static DeviceInfo Current { get; set; } = new();

    public string ApplicationId { get; set; } = DefaultApplicationId;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>
    /// 32 hex digits, made once per data folder and kept in its "device-id" file; a missing,
    /// empty or damaged file gets a new id.
    /// </summary>
    public string DeviceId
    {
        get
        {
            lock (_gate) return _deviceId ??= LoadOrCreateId();
        }
    }

    private string LoadOrCreateId()
    {
        if (_dataFolder == null)
            return NewId();

        string path = Path.Combine(_dataFolder, DeviceIdFileName);
        AtomicFile.DeleteLeftoverTemp(path);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (IsValidId(text))
                    return text;
                Log.Warning("device id file " + path + " was damaged; a new device id was made");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device id file " + path + " is unreadable (" + ex.Message + "); a new device id was made");
        }

        string id = NewId();
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("device id file " + path + " could not be written (" + ex.Message + "); the id lasts for this run only");
        }
        return id;
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static bool IsValidId(string text)
    {
        if (text.Length != 32)
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
                return false;
        }
        return true;
    }
}

namespace Herofuse.Platform;

/// <summary>Where the player's files live: the store, the log, the device id, and the files of the services above the engine.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Herofuse";

    /// <summary>
    /// The <c>--data-dir</c> folder when given, else $XDG_DATA_HOME/Herofuse, else
    /// ~/.local/share/Herofuse. The folder is created; if that fails an error is logged and the
    /// path is returned all the same (later writes log their own failures).
    /// </summary>
    public static string Resolve(string? dataDirOverride = null) => Resolve(dataDirOverride, out _);

    /// <summary><see cref="Resolve(string?)"/>, with why the folder cannot be used (null when it can).</summary>
    public static string Resolve(string? dataDirOverride, out string? problem) => Resolve(
        dataDirOverride,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        out problem);

    internal static string Resolve(string? dataDirOverride, string? xdgDataHome, string? home) => Resolve(dataDirOverride, xdgDataHome, home, out _);

    internal static string Resolve(string? dataDirOverride, string? xdgDataHome, string? home, out string? problem)
    {
        problem = null;
        string folder;
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
            folder = Path.GetFullPath(dataDirOverride);
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            folder = Path.Combine(xdgDataHome, AppFolderName);
        else
            folder = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share", AppFolderName);

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            Log.Error("data folder " + folder + " could not be created (" + ex.Message + "); progress will not be kept this run");
        }
        return folder;
    }
}

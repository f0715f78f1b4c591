namespace Herofuse.Platform.Tests;

/// <summary>
/// A fact about file permissions: root reads and writes whatever the mode says, so there it is
/// reported as skipped rather than passed.
/// </summary>
public sealed class UnlessRootFactAttribute : FactAttribute
{
    public UnlessRootFactAttribute()
    {
        if (OperatingSystem.IsWindows())
            Skip = "file modes are a Unix matter";
        else if (Environment.UserName == "root" || geteuid() == 0)
            Skip = "running as root, which reads files whatever their mode";
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}

/// <summary>A fact that needs a file of the machine (a device such as /dev/full); skipped without it.</summary>
public sealed class WithFileFactAttribute : FactAttribute
{
    public WithFileFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = path + " is not on this machine";
    }
}

using System.Runtime.InteropServices;

namespace Herofuse.Platform;

/// <summary>
/// Replaces a file so that readers see either the old or the new content, even if the process dies
/// or the power fails mid-way: temp file beside it, fsync, rename over, fsync the folder.
/// </summary>
public static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <exception cref="IOException">the file could not be written; the old content is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">no permission to write in the folder.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>Removes a temp file left by a write that never finished; it is never the real content.</summary>
    public static void DeleteLeftoverTemp(string path) => TryDelete(path + TempSuffix);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write overwrites it.
        }
    }

    // The rename only survives a power cut once the folder entry itself is on disk.
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            int fd = Open(folder, ORdOnly | OCloExec);
            if (fd < 0)
                return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic, only not yet durable.
        }
    }

    private const int ORdOnly = 0;
    private const int OCloExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

/*
 * Writes level-tagged messages straight to the console, keeping no state.
 */
namespace Herofuse.Platform;

// Temporary until the log lands.
public static class Log
{
    public static void Info(string m) => Console.WriteLine("[info] " + m);
    /// <summary>
    /// Goes to stderr, so redirecting stdout alone misses it.
    /// </summary>
    public static void Warning(string m) => Console.Error.WriteLine("[warn] " + m);
    public static void Error(string m) => Console.Error.WriteLine("[error] " + m);
}

using Herofuse.Platform;

// Rewrites the store of the given folder as fast as it can until it is killed. Every generation
// is a complete, self-checking content, so a reader can tell a whole write from a torn one.
// Prints "ready <generation on disk>" once, then each generation number after its flush.
namespace Herofuse.StoreTorture;

public static class Program
{
    public const int BlobLength = 256 * 1024;

    public static int Main(string[] args)
    {
        Log.ConsoleEnabled = false;
        KeyValueStore store = KeyValueStore.Load(args[0]);
        int generation = store.GetInt("generation");
        Console.Out.WriteLine("ready " + generation);
        Console.Out.Flush();
        while (true)
        {
            generation++;
            Write(store, generation);
            if (!store.Flush())
                return 1;
            Console.Out.WriteLine(generation);
            Console.Out.Flush();
        }
    }

    public static void Write(KeyValueStore store, int generation)
    {
        store.SetInt("generation", generation);
        store.SetInt("check", Check(generation));
        store.SetString("blob", Blob(generation));
        store.SetString("tail", "end of " + generation);
    }

    public static int Check(int generation) => unchecked(generation * 7919 + 13);

    public static string Blob(int generation) => new((char)('a' + generation % 26), BlobLength);
}

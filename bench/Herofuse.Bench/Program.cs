/*
 * Starts one benchmark chosen by name on the command line, and holds the measuring and printing
 * helpers that benchmarks share. Main finds the IBenchmark classes in this assembly by reflection,
 * matches the first argument against Name and passes the remaining arguments to Run. Measure.Loop
 * gives averages per iteration after a warm-up.
 */
using System.Globalization;
using System.Reflection;

namespace Herofuse.Bench;

/// <summary>One named benchmark. It prints its figures as lines "name value".</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Discover();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: Herofuse.Bench NAME [args] | --list");
            // Asking for help succeeds with 0; giving no name is a usage error with 2.
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "--list")
        {
            foreach (var bench in all)
                Console.WriteLine($"{bench.Name,-20} {bench.Description}");
            return 0;
        }
        // The match is exact and case-sensitive.
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}' (try --list)");
            return 2;
        }
        chosen.Run(args[1..]);
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine. At most three decimals are
    /// written: 12.34567 prints as 12.346 and 5 as 5.
    /// </summary>
    public static void Print(string name, double value) =>
        Console.WriteLine(name + " " + value.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>
    /// A new benchmark needs no registration, but its class must have a public parameterless
    /// constructor.
    /// </summary>
    private static List<IBenchmark> Discover() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
}

/// <summary>Measures allocations and time of a steady-state loop on the current thread.</summary>
public static class Measure
{
    /// <summary>
    /// The iteration count must be above zero, as both results are divided by it. Allocations made
    /// by body on other threads are not counted.
    /// </summary>
    public static (double nsPerIteration, double bytesPerIteration) Loop(int warmup, int iterations, Action body)
    {
        for (int i = 0; i < warmup; i++)
            body();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Timestamps, not a Stopwatch object: its allocation would be counted against the body.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++)
            body();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double ns = System.Diagnostics.Stopwatch.GetElapsedTime(start, end).TotalNanoseconds;
        return (ns / iterations, (after - before) / (double)iterations);
    }
}

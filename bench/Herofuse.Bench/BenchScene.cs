using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>Particles and UI added to the benchmark arena.</summary>
internal static class BenchScene
{
    public static void AddEffects(Engine engine)
    {
    }
}

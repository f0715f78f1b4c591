/*
 * Times a fixed set of looping particle emitters without a window. Run builds the emitters on a
 * headless host, then hands Measure.Loop a body that steps the host by one frame and recounts the
 * live particles. The loop's averages and the last count go out through Program.Print.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>Twenty looping emitters (hand sparks, hit bursts) simulated frame after frame.</summary>
public sealed class ParticlesBenchmark : IBenchmark
{
    public string Name => "particles";
    public string Description => "20 particle systems, ~2,000 live particles, 6,000 frames";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        // The first argument, if given, replaces the 20 emitters; text that is not an integer
        // makes int.Parse throw.
        int n = args.Length > 0 ? int.Parse(args[0]) : 20;
        for (int i = 0; i < n; i++)
        {
            var ps = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(i * 0.5f, 1, 0);
            ps.Shape = i % 2 == 0 ? ParticleShape.Edge : ParticleShape.Cone;
            // At 100 particles a second and a mean life of 1 s, the rate alone keeps about 100
            // alive per emitter.
            ps.RateOverTime = 100;
            ps.StartLifetime = new FloatRange(0.8f, 1.2f);
            ps.GravityModifier = 0.3f;
            ps.ColorOverLifetime = [Color.White, Color.Yellow, Color.Clear];
            ps.SizeOverLifetime = [1, 0];
            ps.Bursts = [new ParticleBurst { Time = 0, Count = 20 }];
            ps.Duration = 1;
        }
        var world = RenderWorld.Current;
        int live = 0;
        var (ns, bytes) = Measure.Loop(600, 6000, () =>
        {
            host.Step();
            // Reset on each frame, so the printed count is that of the final frame and not a sum.
            live = 0;
            foreach (var ps in world.ParticleSystems) live += ps.ParticleCount;
        });
        Program.Print("particles_us_per_frame", ns / 1000);
        Program.Print("particles_bytes_per_frame", bytes);
        Program.Print("particles_live", live);
    }
}

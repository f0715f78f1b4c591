namespace Herofuse.Platform;

/// <summary>
/// Per-engine lists of what the backend draws: active mesh renderers, cameras (in activation
/// order), lights and particle systems. Components join when their object is active and they are
/// enabled, and leave when deactivated, disabled or destroyed. Particle systems are simulated here,
/// in the frame's particles moment.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public ActiveList<MeshRenderer> Renderers { get; } = new();
    public ActiveList<Camera> Cameras { get; } = new();
    public ActiveList<Light> Lights { get; } = new();
    public ActiveList<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>The render lists of the current engine.</summary>
    public static RenderWorld Current => Engine.Current.GetSystem<RenderWorld>();

    public override void Particles(float dt)
    {
        // Backwards: a system whose stop action disables its object leaves the list mid-walk.
        var list = ParticleSystems;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var ps = list[i];
            try { ps.Simulate(dt); }
            catch (Exception e) { Log.Error($"Particle system on '{ps.Name}' failed", e); }
        }
    }
}

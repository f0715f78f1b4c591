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

    /// <summary>The render lists of the current engine.</summary>
    public static RenderWorld Current => Engine.Current.GetSystem<RenderWorld>();

    internal static readonly Action<MeshRenderer, int> RendererMoved = static (r, slot) => r.Slot = slot;
    internal static readonly Action<Camera, int> CameraMoved = static (c, slot) => c.Slot = slot;
    internal static readonly Action<Light, int> LightMoved = static (l, slot) => l.Slot = slot;
}

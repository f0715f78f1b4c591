namespace Herofuse.Platform;

/// <summary>
/// Per-engine lists of what the backend draws: active mesh renderers (and later cameras, lights,
/// particle systems). Components join when their object is active and they are enabled, and leave
/// when deactivated, disabled or destroyed.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public ActiveList<MeshRenderer> Renderers { get; } = new();

    /// <summary>The render lists of the current engine.</summary>
    public static RenderWorld Current => Engine.Current.GetSystem<RenderWorld>();

    internal static readonly Action<MeshRenderer, int> RendererMoved = static (r, slot) => r.Slot = slot;
}

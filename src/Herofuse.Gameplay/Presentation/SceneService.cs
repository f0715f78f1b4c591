using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The scene-wide services that publish themselves in a static for fighters to reach.</summary>
internal static class SceneService
{
    /// <summary>The published instance, or null when it belongs to another engine (a finished test world, a tool).</summary>
    public static T? OfThisEngine<T>(T? instance) where T : Component =>
        instance != null && instance.SceneObject.Engine == Engine.CurrentOrNull ? instance : null;
}

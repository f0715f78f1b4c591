using System.Numerics;

namespace Herofuse.Platform;

/// <summary>Scene queries and world settings of the current engine's physics world.</summary>
public static class Physics
{
    private static PhysicsWorld World => Engine.Current.GetSystem<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static PhysicsSettings Settings => World.Settings;

    public static bool Raycast(Ray ray, out RaycastHit hit) => World.Raycast(ray, out hit, float.PositiveInfinity, LayerMask.All);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => World.Raycast(ray, out hit, maxDistance, LayerMask.All);

    /// <summary>The nearest enabled collider on a layer of the mask within maxDistance along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask layerMask) => World.Raycast(ray, out hit, maxDistance, layerMask);
}

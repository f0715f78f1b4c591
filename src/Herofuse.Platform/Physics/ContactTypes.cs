namespace Herofuse.Platform;

// The physics code extends these; the core only forwards them to behaviours.

/// <summary>A contact between two bodies as one side sees it.</summary>
public sealed partial class Collision
{
}

/// <summary>A shape that touches, blocks or triggers.</summary>
public abstract partial class Collider : Component
{
}

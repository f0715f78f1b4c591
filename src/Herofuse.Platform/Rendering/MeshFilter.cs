namespace Herofuse.Platform;

/// <summary>Holds the mesh an object shows; its <see cref="MeshRenderer"/> says how.</summary>
public sealed class MeshFilter : Component
{
    [Authored] public Mesh? Mesh;

    /// <summary>Unity-style alias: the filter's mesh (shared; copy it before changing a primitive).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/*
 * Stores an axis-aligned box as its two corners and works out centre, size and half-size from them
 * on each read.
 */
using System.Numerics;

namespace Herofuse.Platform;

/// <summary>An axis-aligned box, in the space of whatever it bounds.</summary>
public struct Bounds
{
    public Vector3 Min, Max;

    public Bounds(Vector3 center, Vector3 size) { Min = center - size * 0.5f; Max = center + size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Min = min, Max = max };

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// A default box already holds the origin; to bound points alone, start with FromMinMax(p, p)
    /// on the first.
    /// </summary>
    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }

    /// <summary>
    /// Faces count as inside; a NaN coordinate gives false.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

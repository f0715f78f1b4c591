using System.Numerics;

namespace Herofuse.Platform;

/// <summary>A half-line in world space; the direction is kept normalized.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathUtil.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

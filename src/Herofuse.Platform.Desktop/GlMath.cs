using System.Numerics;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Matrices in the layout the GL side expects (element Mrc is row r, column c of a column-vector
/// matrix; the transpose of System.Numerics' row-vector matrices). The world is the game's: +X
/// right, +Y up, a camera looks along its +Z.
/// </summary>
public static class GlMath
{
    /// <summary>A transform's world matrix for the GPU.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>View of a camera at a pose: its right is screen right, its up screen up, its forward into the screen.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return FromBasis(r, u, f, position);
    }

    /// <summary>View from eye towards target, for the light's shadow camera.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var f = MathUtil.SafeNormalize(target - eye);
        if (MathF.Abs(Vector3.Dot(f, up)) > 0.99f) up = Vector3.UnitZ;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // In the game's axes (+Z forward, +Y up) right is up x forward.
        return FromBasis(r, u, f, eye);
    }

    private static Matrix4x4 FromBasis(Vector3 r, Vector3 u, Vector3 f, Vector3 eye) => new(
        r.X, r.Y, r.Z, -Vector3.Dot(r, eye),
        u.X, u.Y, u.Z, -Vector3.Dot(u, eye),
        -f.X, -f.Y, -f.Z, Vector3.Dot(f, eye),
        0, 0, 0, 1);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        aspect = aspect > 0 ? aspect : 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    /// <summary>Column-vector transform of a point (with perspective divide).</summary>
    public static Vector3 Project(in Matrix4x4 m, Vector3 p)
    {
        float x = m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14;
        float y = m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24;
        float z = m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34;
        float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Normalised device coordinates to window pixels (origin top-left, y down).</summary>
    public static Vector2 NdcToPixels(Vector3 ndc, float width, float height) =>
        new((ndc.X * 0.5f + 0.5f) * width, (0.5f - ndc.Y * 0.5f) * height);
}

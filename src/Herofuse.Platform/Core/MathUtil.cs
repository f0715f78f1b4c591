using System.Numerics;

namespace Herofuse.Platform;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Normalizing a vector of length 1e-5 or less gives zero.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>Rotation whose forward (+Z) points along the direction, with up as close to the given up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = SafeNormalize(forward);
        if (z == Vector3.Zero) return Quaternion.Identity;
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Euler angles in degrees, applied Z, then X, then Y (yaw last), as designers expect.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (Y * X * Z order).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: element [row, col]; forward = row 2, up = row 1, right = row 0.
        float sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }
}

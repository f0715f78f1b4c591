using System.Numerics;

namespace Herofuse.Platform.Desktop;

/// <summary>What the renderer needs of a camera for one frame; matrices in GL layout.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public float FarClip;
    public Platform.Color SkyTop;
    public Platform.Color SkyBottom;
    /// <summary>True when the scene has no camera (nothing 3D to frame; the sky fills the window).</summary>
    public bool IsDefault;

    public readonly Matrix4x4 ViewProjection => Projection * View;
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    private static readonly Platform.Color DefaultSkyTop = Platform.Color.FromHex("#5EA8E6");
    private static readonly Platform.Color DefaultSkyBottom = Platform.Color.FromHex("#FCE6C8");

    /// <summary>The scene's main camera (its own matrices, so drawing and picking agree), or a default view of the origin.</summary>
    public static CameraView From(Camera? camera, float aspect)
    {
        if (camera == null || camera.IsDestroyed)
        {
            var pos = new Vector3(0, 2.2f, -7.5f);
            var rot = MathUtil.LookRotation(new Vector3(0, 1.1f, 0) - pos);
            return new CameraView
            {
                Position = pos, Rotation = rot, FarClip = 200f, IsDefault = true,
                View = GlMath.View(pos, rot),
                Projection = GlMath.Perspective(45f, aspect, 0.1f, 200f),
                SkyTop = DefaultSkyTop,
                SkyBottom = DefaultSkyBottom,
            };
        }
        var t = camera.Transform;
        return new CameraView
        {
            Position = t.Position,
            Rotation = t.Rotation,
            FarClip = camera.FarClip,
            View = Matrix4x4.Transpose(camera.ViewMatrix),
            Projection = Matrix4x4.Transpose(camera.ProjectionMatrix),
            SkyTop = camera.SkyGradient ? camera.SkyTop : camera.BackgroundColor,
            SkyBottom = camera.SkyGradient ? camera.SkyBottom : camera.BackgroundColor,
        };
    }

    /// <summary>Moves the view by a world offset, as far as it lies across the picture (a kick).</summary>
    public void Shift(Vector3 world)
    {
        if (world == Vector3.Zero) return;
        Nudge(Vector3.Dot(world, Right), Vector3.Dot(world, Up));
    }

    /// <summary>Moves the view sideways/up by an offset in camera space (shake).</summary>
    public void Nudge(float right, float up)
    {
        Position += Right * right + Up * up;
        View.M14 -= right;
        View.M24 -= up;
    }
}

/// <summary>The frame's directional light.</summary>
public struct LightView
{
    /// <summary>Direction the light travels (from the sun into the scene).</summary>
    public Vector3 Direction;
    public Platform.Color Color;
    public float Intensity;
    public Platform.Color SkyAmbient;
    public Platform.Color GroundAmbient;
    public float ShadowStrength;

    // The sun of a scene without a light.
    private static readonly LightView Default = new()
    {
        Direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)),
        Color = Platform.Color.FromHex("#FFF1DC"),
        Intensity = 1.0f,
        SkyAmbient = Platform.Color.FromHex("#8FA8C8"),
        GroundAmbient = Platform.Color.FromHex("#6A5A55"),
        ShadowStrength = 0.7f,
    };

    public static LightView From(Light? light)
    {
        if (light == null || light.IsDestroyed) return Default;
        var a = light.Ambient;
        return new LightView
        {
            Direction = light.Direction,
            Color = light.Color,
            Intensity = light.Intensity,
            // One authored ambient: a little cooler and brighter from above, warmer and darker from below.
            SkyAmbient = new Platform.Color(a.R * 1.05f, a.G * 1.1f, a.B * 1.2f),
            GroundAmbient = new Platform.Color(a.R * 0.8f, a.G * 0.7f, a.B * 0.65f),
            ShadowStrength = light.CastsShadows ? Math.Clamp(light.ShadowStrength, 0f, 1f) : 0f,
        };
    }
}

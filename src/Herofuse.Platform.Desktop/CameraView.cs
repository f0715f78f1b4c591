using System.Numerics;

namespace Herofuse.Platform.Desktop;

/// <summary>What the renderer needs of a camera for one frame.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Orthographic;
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClip;
    public float FarClip;
    public Platform.Color SkyTop;
    public Platform.Color SkyBottom;

    /// <summary>A view of the origin from the front, slightly above, when the scene has no camera.</summary>
    public static CameraView Default => new()
    {
        Position = new Vector3(0, 2.2f, -7.5f),
        Rotation = MathUtil.LookRotation(new Vector3(0, 1.1f, 0) - new Vector3(0, 2.2f, -7.5f)),
        FieldOfView = 45f,
        OrthographicSize = 5f,
        NearClip = 0.1f,
        FarClip = 200f,
        SkyTop = Platform.Color.FromHex("#5EA8E6"),
        SkyBottom = Platform.Color.FromHex("#FCE6C8"),
    };

    public readonly Matrix4x4 View => GlMath.View(Position, Rotation);

    public readonly Matrix4x4 Projection(float aspect) => Orthographic
        ? GlMath.Orthographic(OrthographicSize * aspect, OrthographicSize, NearClip, FarClip)
        : GlMath.Perspective(FieldOfView, aspect, NearClip, FarClip);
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

    public static LightView Default => new()
    {
        Direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f)),
        Color = Platform.Color.FromHex("#FFF1DC"),
        Intensity = 1.0f,
        SkyAmbient = Platform.Color.FromHex("#8FA8C8"),
        GroundAmbient = Platform.Color.FromHex("#6A5A55"),
        ShadowStrength = 0.75f,
    };
}

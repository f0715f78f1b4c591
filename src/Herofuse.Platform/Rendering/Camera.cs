using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// A view into the scene (math only; the backend draws through it). The camera looks along its
/// object's forward axis (+Z), with +X to the right of the picture and +Y up. Screen points are in
/// pixels of <see cref="Screen"/>, from the top-left corner, y down.
/// <para><see cref="ViewMatrix"/> and <see cref="ProjectionMatrix"/> follow the OpenGL conventions
/// (view space looks down −Z, clip depth −1..1) in System.Numerics' row-vector order (v · M). The
/// view matrix mirrors Z, so triangles that face the camera come out clockwise on screen.</para>
/// </summary>
public sealed class Camera : ListedComponent<Camera>
{
    public const string MainCameraTag = "MainCamera";

    [Authored] public bool Orthographic;
    /// <summary>Vertical field of view, degrees.</summary>
    [Authored] public float FieldOfView = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    [Authored] public float OrthographicSize = 5f;
    [Authored] public float NearClip = 0.3f;
    [Authored] public float FarClip = 1000f;
    /// <summary>Cameras draw in increasing depth.</summary>
    [Authored] public int Depth;
    [Authored] public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>When set, the background is a vertical gradient from <see cref="SkyTop"/> to <see cref="SkyBottom"/>.</summary>
    [Authored] public bool SkyGradient;
    [Authored] public Color SkyTop = new(0.36f, 0.55f, 0.85f, 1f);
    [Authored] public Color SkyBottom = new(0.85f, 0.9f, 0.97f, 1f);

    [NotCloned] private float _aspect;
    [NotCloned] private Vector3 _kick;
    [NotCloned] private double _kickStart;
    [NotCloned] private float _kickSeconds;

    [ThreadStatic] private static bool _shakeOff;

    /// <summary>Player setting: false keeps every camera still (no kicks, no shakes).</summary>
    public static bool ShakeEnabled { get => !_shakeOff; set => _shakeOff = !value; }

    /// <summary>
    /// Jolts the view by this world offset, out fast and back over this many real seconds (it plays
    /// through a hit-stop). A new kick replaces one still playing. Nothing while shake is off.
    /// </summary>
    public void Kick(Vector3 worldOffset, float seconds = 0.18f)
    {
        if (!ShakeEnabled || !float.IsFinite(seconds) || seconds <= 0) return;
        _kick = worldOffset;
        _kickSeconds = seconds;
        _kickStart = Engine.CurrentOrNull?.Time.UnscaledTimeSinceStart ?? 0;
    }

    /// <summary>Where the kick has the view at this unscaled time (the clock's <see cref="GameClock.UnscaledTimeSinceStart"/>): zero before and after it.</summary>
    public Vector3 KickOffset(double realNow)
    {
        if (_kickSeconds <= 0 || !ShakeEnabled) return Vector3.Zero;
        float t = (float)((realNow - _kickStart) / _kickSeconds);
        if (t < 0 || t >= 1) return Vector3.Zero;
        // A quarter of the time out to full, the rest easing back.
        const float Out = 0.25f;
        float k = t < Out ? t / Out : 1 - (t - Out) / (1 - Out);
        return _kick * (k * k * (3 - 2 * k));
    }

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);

    /// <summary>Width / height: the screen's, unless set (<see cref="ResetAspect"/> goes back to the screen's).</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : (float)PixelWidth / PixelHeight;
        set => _aspect = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public void ResetAspect() => _aspect = 0;

    /// <summary>The first active camera tagged "MainCamera" in the current engine, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = Engine.CurrentOrNull?.GetSystem<RenderWorld>().Cameras;
            if (list == null) return null;
            for (int i = 0; i < list.Count; i++)
                if (list[i].SceneObject.Tag == MainCameraTag) return list[i];
            return null;
        }
    }

    /// <summary>Clip planes kept sane for the math (near above zero, far beyond near).</summary>
    private (float near, float far) Clips()
    {
        float n = float.IsFinite(NearClip) && NearClip > 1e-4f ? NearClip : 1e-4f;
        float f = float.IsFinite(FarClip) && FarClip > n + 1e-3f ? FarClip : n + 1e-3f;
        return (n, f);
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad * 0.5f);

    private float HalfHeight => MathF.Abs(OrthographicSize) > 1e-6f ? MathF.Abs(OrthographicSize) : 1e-6f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (n, f) = Clips();
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float hh = HalfHeight, hw = hh * Aspect;
                m.M11 = 1f / hw; m.M22 = 1f / hh;
                m.M33 = -2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
            }
            else
            {
                float t = 1f / TanHalfFov;
                m.M11 = t / Aspect; m.M22 = t;
                m.M33 = (f + n) / (n - f); m.M34 = -1f; m.M43 = 2f * f * n / (n - f);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixels (y down) and, in z, the distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rot = Transform.Rotation;
        var d = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(rot));
        float nx, ny;
        if (Orthographic)
        {
            float hh = HalfHeight;
            nx = d.X / (hh * Aspect); ny = d.Y / hh;
        }
        else
        {
            float z = MathF.Abs(d.Z) < 1e-6f ? (d.Z < 0 ? -1e-6f : 1e-6f) : d.Z;
            float th = TanHalfFov;
            nx = d.X / (z * th * Aspect); ny = d.Y / (z * th);
        }
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (0.5f - ny * 0.5f) * PixelHeight, d.Z);
    }

    /// <summary>The point at <c>screen.Z</c> units in front of the camera under pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = Ndc(new Vector2(screen.X, screen.Y));
        Vector3 local;
        if (Orthographic)
        {
            float hh = HalfHeight;
            local = new Vector3(nx * hh * Aspect, ny * hh, screen.Z);
        }
        else
        {
            float th = TanHalfFov;
            local = new Vector3(nx * th * Aspect * screen.Z, ny * th * screen.Z, screen.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through pixel (x, y), unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (n, _) = Clips();
        var (nx, ny) = Ndc(screen);
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            float hh = HalfHeight;
            var origin = Transform.Position + Vector3.Transform(new Vector3(nx * hh * Aspect, ny * hh, n), rot);
            return new Ray(origin, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot)));
        }
        float th = TanHalfFov;
        var local = new Vector3(nx * th * Aspect, ny * th, 1f); // on the plane one unit ahead
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        return new Ray(Transform.Position + Vector3.Transform(local * n, rot), dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    private (float, float) Ndc(Vector2 p) => (p.X / PixelWidth * 2f - 1f, 1f - p.Y / PixelHeight * 2f);

    private protected override ActiveList<Camera> ListIn(RenderWorld world) => world.Cameras;
    private protected override bool KeepsOrder => true;
}

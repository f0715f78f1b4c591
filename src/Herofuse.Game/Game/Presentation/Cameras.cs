using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>Keeps the view authored for a 720 x 1280 portrait screen on screens of other shapes.</summary>
public sealed class CameraConstantWidth : Behaviour
{
    [Authored] public Vector2 DefaultResolution = new(720, 1280);
    /// <summary>0 keeps the authored width of the view, 1 the authored height.</summary>
    [Authored] public float WidthOrHeight;

    private Camera? componentCamera;
    private float initialSize;
    private float targetAspect;
    private float initialFov;
    private float horizontalFov = 120;

    protected override void Awake()
    {
        componentCamera = SceneObject.GetComponent<Camera>();
        if (componentCamera == null)
            return;
        initialSize = componentCamera.OrthographicSize;
        targetAspect = DefaultResolution.X / DefaultResolution.Y;
        initialFov = componentCamera.FieldOfView;
        horizontalFov = CalcVerticalFov(initialFov, 1 / targetAspect);
        Fit();
    }

    protected override void Start() => Fit();

    private void Fit()
    {
        if (componentCamera == null)
            return;
        float aspect = componentCamera.Aspect;
        float t = MathUtil.Clamp01(WidthOrHeight);
        if (componentCamera.Orthographic)
            componentCamera.OrthographicSize = MathUtil.Lerp(initialSize * targetAspect / aspect, initialSize, t);
        else
            componentCamera.FieldOfView = MathUtil.Lerp(CalcVerticalFov(horizontalFov, aspect), initialFov, t);
    }

    private static float CalcVerticalFov(float hFovInDeg, float aspectRatio) =>
        2 * MathF.Atan(MathF.Tan(hFovInDeg * 0.017453292f * 0.5f) / aspectRatio) * 57.29578f;
}

/// <summary>Holds its object at the offset from the target it had when the scene started.</summary>
public sealed class FollowCamera : Behaviour
{
    [Authored] private Transform? _target;
    private Vector3 _offset;

    protected override void Start()
    {
        if (_target != null)
            _offset = _target.Position - Transform.Position;
    }

    protected override void Update()
    {
        if (_target != null)
            Transform.Position = _target.Position - _offset;
    }
}

/// <summary>Idle until told to look at a target; then turns level toward it every frame.</summary>
public sealed class RotateCamera : Behaviour
{
    [Authored] private float _rotationSpeed;
    private bool _canLook;
    private Transform? _target;

    public void LookTarget(Transform target)
    {
        _target = target;
        _canLook = true;
    }

    protected override void Update()
    {
        if (!_canLook || _target == null)
            return;
        Transform.Rotation = TurnToward(Transform, _target.Position, _rotationSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// One frame of a level turn toward a point: a normalized lerp by the fraction (clamped to 1);
    /// the current rotation when the point is straight above or below.
    /// </summary>
    internal static Quaternion TurnToward(Transform own, Vector3 point, float fraction)
    {
        var d = new Vector3(point.X - own.Position.X, 0, point.Z - own.Position.Z);
        if (d.LengthSquared() < 1e-10f)
            return own.Rotation;
        var goal = MathUtil.LookRotation(d, Vector3.UnitY);
        return Quaternion.Normalize(Quaternion.Lerp(own.Rotation, goal, MathUtil.Clamp01(fraction)));
    }
}

/// <summary>Faces the same way as the main camera, so every billboard on screen is parallel.</summary>
public sealed class Billboard : Behaviour
{
    private Transform? _cameraTransform;

    protected override void Start() => _cameraTransform = Camera.Main?.Transform;

    protected override void Update()
    {
        if (_cameraTransform == null)
            return;
        Transform.LookAt(Transform.Position + _cameraTransform.Forward, Vector3.UnitY);
    }
}

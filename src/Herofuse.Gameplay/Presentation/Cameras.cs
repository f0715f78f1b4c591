using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Keeps the view authored for a 720 x 1280 portrait screen on screens of other shapes.</summary>
public sealed class CameraConstantWidth : Behaviour
{
    [Authored] public Vector2 DefaultResolution = new(720, 1280);
    /// <summary>0 keeps the authored width of the view, 1 the authored height.</summary>
    [Authored] public float WidthOrHeight;
    /// <summary>Shows at least the authored view both ways: the width on taller screens, the height on wider ones.</summary>
    [Authored] public bool KeepWholeView;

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

    private float _fittedAspect;

    protected override void Start() => Fit();

    // A resized window refits the view.
    protected override void LateUpdate()
    {
        if (componentCamera != null && componentCamera.Aspect != _fittedAspect) Fit();
    }

    private void Fit()
    {
        if (componentCamera == null)
            return;
        float aspect = componentCamera.Aspect;
        _fittedAspect = aspect;
        float t = MathUtil.Clamp01(WidthOrHeight);
        if (componentCamera.Orthographic)
            componentCamera.OrthographicSize = KeepWholeView
                ? MathF.Max(initialSize, initialSize * targetAspect / aspect)
                : MathUtil.Lerp(initialSize * targetAspect / aspect, initialSize, t);
        else
            componentCamera.FieldOfView = KeepWholeView
                ? MathF.Max(initialFov, CalcVerticalFov(horizontalFov, aspect))
                : MathUtil.Lerp(CalcVerticalFov(horizontalFov, aspect), initialFov, t);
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
    /// <summary>
    /// Tilts to the middle of the target's body as well, so the winner stands in the middle of the
    /// screen, clear of the win panel's title above and its button below.
    /// </summary>
    [Authored] private bool _frameBody;
    private bool _canLook;
    private Transform? _target;
    private RigidBody[] _bodies = [];

    public void LookTarget(Transform target)
    {
        _target = target;
        _bodies = _frameBody ? target.SceneObject.GetComponentsInChildren<RigidBody>() : [];
        _canLook = true;
    }

    protected override void Update()
    {
        if (!_canLook || _target == null)
            return;
        float fraction = _rotationSpeed * Time.DeltaTime;
        Transform.Rotation = _frameBody
            ? TurnToward(Transform, BodyMiddle(), fraction, level: false)
            : TurnToward(Transform, _target.Position, fraction);
    }

    /// <summary>The middle of the box around the target's live bodies (its position without any).</summary>
    private Vector3 BodyMiddle()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var body in _bodies)
        {
            if (body.IsDestroyed)
                continue;
            min = Vector3.Min(min, body.Transform.Position);
            max = Vector3.Max(max, body.Transform.Position);
        }
        return min.X <= max.X ? (min + max) * 0.5f : _target!.Position;
    }

    /// <summary>
    /// One frame of a level turn toward a point: a normalized lerp by the fraction (clamped to 1);
    /// the current rotation when the point is straight above or below.
    /// </summary>
    internal static Quaternion TurnToward(Transform own, Vector3 point, float fraction, bool level = true)
    {
        var d = new Vector3(point.X - own.Position.X, level ? 0 : point.Y - own.Position.Y, point.Z - own.Position.Z);
        if (d.LengthSquared() < 1e-10f || (!level && d.X * d.X + d.Z * d.Z < 1e-10f))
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

/// <summary>
/// Keeps both fighters in view once the fight is decided: a knockout flies far in slow motion,
/// so the camera glides after the pair and backs off until every body part of both sits inside
/// the frame. Its turn is left to others (the win's <see cref="RotateCamera"/>); it never cuts.
/// </summary>
public sealed class KnockoutFraming : Behaviour
{
    /// <summary>Share of the half view that the outermost part may reach.</summary>
    [Authored] private float _margin = 0.7f;
    /// <summary>How quickly the camera closes on its goal, per real second.</summary>
    [Authored] private float _sharpness = 10f;
    /// <summary>How far the camera may back off, as a multiple of its distance at the start.</summary>
    [Authored] private float _maxPullBack = 3f;

    private Camera? _camera;
    private RigidBody[] _a = [], _b = [];
    private bool _framing;
    private Vector3 _startPosition, _startCenter;
    private float _startDistance;

    protected override void Awake() => _camera = SceneObject.GetComponent<Camera>();

    internal bool IsFraming => _framing;

    /// <summary>From now on, follows the two fighters' bodies, wherever they fly.</summary>
    public void Frame(Entity first, Entity second)
    {
        _a = first.SceneObject.GetComponentsInChildren<RigidBody>();
        _b = second.SceneObject.GetComponentsInChildren<RigidBody>();
        if (_a.Length == 0 && _b.Length == 0)
            return;
        _startPosition = Transform.Position;
        _startCenter = Center();
        _startDistance = MathF.Max(0.5f, Vector3.Dot(_startCenter - _startPosition, Transform.Forward));
        _framing = true;
    }

    /// <summary>Stays where it is from now on (the celebration takes the camera over).</summary>
    public void Hold() => _framing = false;

    protected override void LateUpdate()
    {
        if (!_framing || _camera == null)
            return;
        var goal = Goal();
        float k = 1f - MathF.Exp(-_sharpness * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
    }

    /// <summary>
    /// The start position moved with the pair's centre, backed off along the view until the
    /// outermost part fits inside the margin.
    /// </summary>
    internal Vector3 Goal()
    {
        var center = Center();
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        float tanY = MathF.Tan(_camera!.FieldOfView * 0.5f * MathUtil.Deg2Rad) * _margin;
        float tanX = tanY * _camera.Aspect;
        float needed = _startDistance;
        Fit(_a, center, forward, right, up, tanX, tanY, ref needed);
        Fit(_b, center, forward, right, up, tanX, tanY, ref needed);
        needed = MathF.Min(needed, _startDistance * _maxPullBack);
        return _startPosition + (center - _startCenter) - forward * (needed - _startDistance);
    }

    private static void Fit(RigidBody[] bodies, Vector3 center, Vector3 forward, Vector3 right, Vector3 up, float tanX, float tanY, ref float needed)
    {
        foreach (var body in bodies)
        {
            if (body.IsDestroyed)
                continue;
            var o = body.Transform.Position - center;
            float x = MathF.Abs(Vector3.Dot(o, right)) / tanX;
            float y = MathF.Abs(Vector3.Dot(o, up)) / tanY;
            needed = MathF.Max(needed, MathF.Max(x, y) - Vector3.Dot(o, forward));
        }
    }

    /// <summary>The middle of the box around every body of both fighters.</summary>
    private Vector3 Center()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Grow(_a, ref min, ref max);
        Grow(_b, ref min, ref max);
        return min.X <= max.X ? (min + max) * 0.5f : Transform.Position;
    }

    private static void Grow(RigidBody[] bodies, ref Vector3 min, ref Vector3 max)
    {
        foreach (var body in bodies)
        {
            if (body.IsDestroyed)
                continue;
            var p = body.Transform.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}

/// <summary>
/// Keeps a world-space bar wholly on screen: a fighter leaning back from a blow, a broad one at the
/// frame's edge, or a tall window must not push its bar past the side. The bar slides in along the
/// screen at its own depth and goes back to where it hangs once there is room.
/// </summary>
public sealed class KeepOnScreen : Behaviour
{
    /// <summary>Gap kept to the screen's edges, as a share of the screen's width.</summary>
    [Authored] private float _margin = 0.02f;

    private Vector3 _hang;
    private Vector2 _halfSize;

    protected override void Start()
    {
        _hang = Transform.LocalPosition;
        foreach (var rect in SceneObject.GetComponentsInChildren<RectTransform>())
            _halfSize = Vector2.Max(_halfSize, rect.SizeDelta * 0.5f);
    }

    protected override void LateUpdate()
    {
        Transform.LocalPosition = _hang;
        var camera = Camera.Main;
        if (camera == null)
            return;
        var at = Transform.Position;
        var screen = camera.WorldToScreenPoint(at);
        if (screen.Z <= 0)
            return;
        var scale = Transform.LossyScale;
        var camTransform = camera.Transform;
        float halfW = MathF.Abs(camera.WorldToScreenPoint(at + camTransform.Right * _halfSize.X * MathF.Abs(scale.X)).X - screen.X);
        float halfH = MathF.Abs(camera.WorldToScreenPoint(at + camTransform.Up * _halfSize.Y * MathF.Abs(scale.Y)).Y - screen.Y);
        float gap = _margin * camera.PixelWidth;
        float x = Inside(screen.X, halfW + gap, camera.PixelWidth);
        float y = Inside(screen.Y, halfH + gap, camera.PixelHeight);
        if (x != screen.X || y != screen.Y)
            Transform.Position = camera.ScreenToWorldPoint(new Vector3(x, y, screen.Z));
    }

    // The centre kept far enough from both edges; centred where the bar is wider than the screen.
    private static float Inside(float at, float half, float size) =>
        half * 2 >= size ? size * 0.5f : Math.Clamp(at, half, size - half);
}

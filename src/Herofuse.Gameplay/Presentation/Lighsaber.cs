using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// A glowing blade: tints blade and trail with one colour, draws a short trail of the quads the
/// blade swept in the last few frames, and cuts in two whatever sliceable object passes through its
/// trigger volume, along the plane the blade swept between the object's entering and leaving.
/// </summary>
public sealed class Lighsaber : Behaviour
{
    public const int NUM_VERTICES = 12;

    public const string TrailColorProperty = "Color_8F0C0815";
    public const string BladeColorProperty = "Color_AF2E1BB";

    // Which of a frame's 12 trail vertices sit on this frame's blade (B or T); the rest are last frame's.
    private const int CurrentVertexMask = 1 << 0 | 1 << 1 | 1 << 3 | 1 << 5 | 1 << 7 | 1 << 11;

    [Authored] private SceneObject? _blade = null;
    [Authored] private SceneObject? _tip = null;
    [Authored] private SceneObject? _base = null;
    [Authored] private SceneObject? _meshParent = null;
    [Authored] private int _trailFrameLength = 3;
    [Authored] private Color _colour = new(1, 0, 0, 1);
    [Authored] private float _forceAppliedToCut = 3f;
    // What the blade considers for a cut: the fighters' bodies, weapons and canvases it sweeps
    // through on every swing are on other layers, so the slicer sees only what may be cut.
    [Authored] private LayerMask _cutLayers = LayerMask.All;

    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Color[] _colours = [];
    private int _frameCount;
    private Vector3 _previousTipPosition;
    private Vector3 _previousBasePosition;
    private Vector3 _triggerEnterTipPosition;
    private Vector3 _triggerEnterBasePosition;
    private Vector3 _triggerExitTipPosition;
    private bool _started;

    /// <summary>The trail mesh (null before the first frame).</summary>
    public Mesh? TrailMesh => _mesh;

    /// <summary>Where the next frame's vertices go in the trail buffer.</summary>
    public int FrameCount => _frameCount;

    protected override void Start()
    {
        // The trail is drawn in world coordinates, so the saber must not move with the hand.
        Transform.SetParent(null);
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).LocalPosition = Vector3.Zero;

        _trailFrameLength = Math.Max(1, _trailFrameLength);
        _mesh = new Mesh("Lightsaber trail") { IsDynamic = true };
        if (SceneObject.Exists(_meshParent))
        {
            _meshParent!.Transform.Position = Vector3.Zero;
            var filter = _meshParent.GetComponent<MeshFilter>() ?? _meshParent.AddComponent<MeshFilter>();
            filter.Mesh = _mesh;
            Tint(_meshParent, TrailColorProperty);
        }
        else
        {
            Log.Warning($"Lighsaber '{Name}': no trail object; the blade draws no trail");
        }
        if (SceneObject.Exists(_blade))
            Tint(_blade!, BladeColorProperty);

        int count = _trailFrameLength * NUM_VERTICES;
        _vertices = new Vector3[count];
        _triangles = new int[count];
        _colours = new Color[count];
        if (SceneObject.Exists(_tip)) _previousTipPosition = _tip!.Transform.Position;
        if (SceneObject.Exists(_base)) _previousBasePosition = _base!.Transform.Position;
        _started = true;
    }

    /// <summary>Each saber draws with its own copy of the material, so sabers of other colours stay theirs.</summary>
    private void Tint(SceneObject target, string property)
    {
        var renderer = target.GetComponent<MeshRenderer>();
        var shared = renderer?.SharedMaterial;
        if (renderer == null || shared == null)
        {
            Log.Warning($"Lighsaber '{Name}': '{target.Name}' has no material to tint");
            return;
        }
        var copy = new Material(shared);
        copy.SetColor(property, _colour);
        renderer.SharedMaterial = copy;
    }

    protected override void Update()
    {
        // The saber left its parent at the start, so it does not die with the hand: it follows the base.
        if (!SceneObject.Exists(_base))
            SceneObject.Destroy(SceneObject);
    }

    protected override void LateUpdate()
    {
        if (!_started || !SceneObject.Exists(_base) || !SceneObject.Exists(_tip))
            return;
        int length = _trailFrameLength * NUM_VERTICES;
        if (_frameCount >= length)
            _frameCount = 0;

        var b = _base!.Transform.Position;
        var t = _tip!.Transform.Position;
        var pt = _previousTipPosition;
        var pb = _previousBasePosition;
        int f = _frameCount;
        // Both windings of both triangles: the swept quad shows from either side.
        _vertices[f + 0] = b; _vertices[f + 1] = t; _vertices[f + 2] = pt;
        _vertices[f + 3] = b; _vertices[f + 4] = pt; _vertices[f + 5] = t;
        _vertices[f + 6] = pt; _vertices[f + 7] = b; _vertices[f + 8] = pb;
        _vertices[f + 9] = pt; _vertices[f + 10] = pb; _vertices[f + 11] = b;
        for (int k = 0; k < NUM_VERTICES; k++)
            _triangles[f + k] = f + k;
        FadeByAge(f / NUM_VERTICES);

        if (_mesh != null)
        {
            _mesh.SetVertices(_vertices);
            _mesh.SetTriangles(_triangles);
            _mesh.SetColors(_colours);
        }
        _previousTipPosition = t;
        _previousBasePosition = b;
        _frameCount += NUM_VERTICES;
    }

    // The newest quad is opaque at the blade and each older frame fades further out.
    private void FadeByAge(int newestSlot)
    {
        int slots = _trailFrameLength;
        for (int s = 0; s < slots; s++)
        {
            int age = (newestSlot - s + slots) % slots;
            float current = 1f - (float)age / slots;
            float previous = 1f - (float)(age + 1) / slots;
            int at = s * NUM_VERTICES;
            for (int k = 0; k < NUM_VERTICES; k++)
                _colours[at + k] = new Color(1, 1, 1, (CurrentVertexMask & (1 << k)) != 0 ? current : previous);
        }
    }

    protected override void OnTriggerEnter(Collider other) => TriggerEntered(other);

    protected override void OnTriggerExit(Collider other) => TriggerExited(other);

    private bool Considers(Collider other) =>
        other != null && !other.IsDestroyed && _cutLayers.Contains(other.SceneObject.Layer);

    internal void TriggerEntered(Collider other)
    {
        if (!Considers(other) || !SceneObject.Exists(_tip) || !SceneObject.Exists(_base))
            return;
        _triggerEnterTipPosition = _tip!.Transform.Position;
        _triggerEnterBasePosition = _base!.Transform.Position;
    }

    internal void TriggerExited(Collider other)
    {
        if (!Considers(other) || !SceneObject.Exists(_tip))
            return;
        var target = other.SceneObject;
        if (target.IsDestroyed)
            return;
        _triggerExitTipPosition = _tip!.Transform.Position;
        var side1 = _triggerExitTipPosition - _triggerEnterTipPosition;
        var side2 = _triggerExitTipPosition - _triggerEnterBasePosition;
        var n = MathUtil.SafeNormalize(Vector3.Cross(side1, side2));
        var plane = CutPlane(target.Transform, n, _triggerEnterTipPosition, out var nl);
        // A blade that did not sweep (the tip stood still) gives no plane: nothing to cut.
        if (nl == Vector3.Zero)
            return;

        // A graze: the volume touched the object but the swept plane never crossed its mesh.
        if (!MeshSlicer.Crosses(target, plane))
            return;
        var pieces = MeshSlicer.Slice(target, plane);
        if (pieces == null)
            return;
        SceneObject.Destroy(target);
        pieces[1].GetComponent<RigidBody>()?.AddForce(nl + new Vector3(0, _forceAppliedToCut, 0), ForceMode.Impulse);
    }

    /// <summary>
    /// The cut plane in the object's own space: through the enter tip position, along the swept
    /// normal, flipped so that its positive side is the object's upper side. <paramref name="localNormal"/>
    /// is the normal before the flip (zero when the blade swept nothing).
    /// </summary>
    public static Plane CutPlane(Transform target, Vector3 worldNormal, Vector3 enterTip, out Vector3 localNormal)
    {
        // Normals go into the object's space through the transpose of its local-to-world matrix.
        var m = target.LocalToWorld;
        var nl = new Vector3(
            m.M11 * worldNormal.X + m.M12 * worldNormal.Y + m.M13 * worldNormal.Z,
            m.M21 * worldNormal.X + m.M22 * worldNormal.Y + m.M23 * worldNormal.Z,
            m.M31 * worldNormal.X + m.M32 * worldNormal.Y + m.M33 * worldNormal.Z);
        nl = MathUtil.SafeNormalize(nl);
        localNormal = nl;
        var p = target.InverseTransformPoint(enterTip);
        var plane = new Plane(nl, -Vector3.Dot(nl, p));
        if (nl.Y < 0)
            plane = new Plane(-plane.Normal, -plane.D);
        return plane;
    }
}

/// <summary>
/// Hands the blade's trigger volume to its saber: the saber itself sits at the world origin (its
/// trail is drawn in world coordinates), so the volume that moves with the blade lives here.
/// </summary>
public sealed class LighsaberBlade : Behaviour
{
    [Authored] private Lighsaber? _saber = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_saber != null && !_saber.IsDestroyed) _saber.TriggerEntered(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_saber != null && !_saber.IsDestroyed) _saber.TriggerExited(other);
    }
}

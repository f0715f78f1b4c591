using System.Numerics;

namespace Herofuse.Platform;

/// <summary>Parent/child hierarchy with local and world pose. Forward is +Z, up is +Y, right is +X.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _dirty is false, as is _worldRotation; read both through Refresh.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every pose change of this transform or an ancestor; cheap change detection.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on this transform and its ancestors when a descendant is added, removed, moved or renamed; animators rebind on it.</summary>
    public int HierarchyVersion { get; private set; }

    internal void BumpHierarchy()
    {
        for (var t = this; t != null; t = t.Parent) t.HierarchyVersion++;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => SceneObject.Name;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on the way in, because Refresh and LocalMatrix use it as a unit rotation.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Scale times rotation times translation, written in place: the same values without two
            // full matrix products (every bone of every figure needs this each frame).
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew on each read, so keep the result when converting many points.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (Parent == null) LocalPosition = value;
            else LocalPosition = Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Undoes the parent's part of world = parent * local, the product Refresh builds.
            if (Parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent == null) { SetLocalPose(position, rotation); return; }
        // Stores both values in one step, so the subtree is marked and Version goes up once
        // instead of twice.
        SetLocalPose(Parent.InverseTransformPoint(position), Quaternion.Inverse(Parent.Rotation) * rotation);
    }

    /// <summary>
    /// A plain product per axis up the chain, with rotations ignored: a local scale of (3, 1, 1)
    /// under a parent of (2, 1, 1) gives (6, 1, 1).
    /// </summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so a direction keeps its length whatever the scale and position
    /// are.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target closer than 0.00001 units gives no usable direction, so the rotation is left as
        // it was.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Keeps the local pose by default: the child keeps its local position, rotation and scale, now relative to the new parent.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        // Checked before anything changes. A loop in the tree would make the walks over parents
        // and children run forever.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before Parent changes: LossyScale, and the pose too if it is dirty, are
        // worked out from the current parent.
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        // The old ancestors are told while they can still be reached through Parent; the call
        // after the switch tells the new ones.
        if (Parent != null) { Parent.BumpHierarchy(); Parent._children.Remove(this); }
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        Parent = parent;
        BumpHierarchy();
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.Scene = parent.SceneObject.Scene;
        }
        else
        {
            // A transform without a parent must be a root of some scene, and it goes to the active
            // one, whichever scene it came from.
            var scene = SceneObject.Engine.SceneManager.ActiveScene;
            SceneObject.Scene = scene;
            scene.AddRoot(SceneObject);
        }
        SetSceneRecursive(SceneObject.Scene);

        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 6 under a parent of 2 becomes a
            // local 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            SetPositionAndRotation(wp, wr);
        }
        // Needed even when the local pose is unchanged, since it now counts from another parent.
        MarkDirty();
        // Comes last, so enable and disable callbacks see the finished hierarchy, scene and pose.
        SceneObject.RefreshActive();
    }

    /// <summary>
    /// Avoids dividing by a parent scale of nearly zero; the axis then keeps the world value as its
    /// local scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Moves every descendant to the scene (this transform's own object is left to the caller).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].SceneObject.Scene = scene;
            _children[i].SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// The linking step for a new object. Scene and active state are left to the SceneObject
    /// constructor, which sets them right after.
    /// </summary>
    internal void AttachTo(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        parent.BumpHierarchy();
        MarkDirty();
    }

    /// <summary>
    /// Used on destruction: the child is left without a parent and is not made a scene root, unlike
    /// with SetParent(null).
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        _children.Remove(child);
        child.Parent = null;
        BumpHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        // The index counts the siblings without this one, as it has just been removed. Of three
        // children, index 5 is clamped to 2, the last place, and -1 to 0.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        // Order matters to Find, which takes the first child of a matching name.
        Parent.BumpHierarchy();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // Walks the path's parts in place: animators look bones up again whenever the hierarchy changes.
        var t = this;
        var span = path.AsSpan();
        foreach (var range in span.Split('/'))
        {
            var part = span[range];
            // Empty parts are skipped, so "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.IsEmpty) continue;
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
                if (part.SequenceEqual(t._children[i].Name)) { next = t._children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it also counts as a child of itself.
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Sets the animated channels of a bone without marking (the animator marks each posed subtree
    /// once after setting all its bones, see <see cref="MarkPosed"/>). Rotation is normalized as by
    /// <see cref="LocalRotation"/>.
    /// </summary>
    internal void SetLocalUnmarked(bool position, bool rotation, bool scale, in Vector3 p, in Quaternion r, in Vector3 sc)
    {
        if (position) _localPosition = p;
        if (rotation) _localRotation = Quaternion.Normalize(r);
        if (scale) _localScale = sc;
    }

    /// <summary>Marks this transform and its subtree changed, once, after poses were set unmarked.</summary>
    internal void MarkPosed() => MarkDirty();

    private void MarkDirty()
    {
        Version++;
        _dirty = true;
        // Even when already dirty, the children's versions must still move.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Checking only the own flag is enough, because MarkDirty on an ancestor also flags everything
    /// below it.
    /// </summary>
    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix;
        if (Parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, up to the nearest clean ancestor.
            // Matrices multiply child first and quaternions parent first, so the two lines have
            // opposite orders. A child at (1, 0, 0) under an unrotated, unscaled parent at (10, 0,
            // 0) ends up at (11, 0, 0).
            _localToWorld = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

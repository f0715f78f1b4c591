using System.Numerics;

namespace Herofuse.Platform;

/// <summary>Marks an object that may be cut, and says how its pieces behave. Pieces get a copy.</summary>
public sealed class SliceSettings : Component
{
    [Authored] public bool UseGravity = true;
    /// <summary>Mass of each piece's body.</summary>
    [Authored] public float PieceMass = 1f;

    internal void CopyTo(SliceSettings other)
    {
        other.UseGravity = UseGravity;
        other.PieceMass = PieceMass;
    }
}

/// <summary>
/// Cuts an object's mesh along a plane into two closed pieces, each a new object with the
/// original's pose, scale and materials, a copy of its slice settings, a convex mesh collider
/// and a rigid body. The original is left as it is.
/// </summary>
public static class MeshSlicer
{
    // Objects already refused: a caller that tries the same object again and again (a blade
    // resting against it) has been told once, and one line in the log says all there is to say.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, object> Refused = new();
    private static readonly object Seen = new();

    /// <summary>
    /// Cuts along the plane n·x = distance (n and x in the object's local space). Returns
    /// [piece on the side n points to, piece on the other side], or null (with an error in the log)
    /// when the object cannot be cut: no slice settings, no mesh, a zero normal or a plane that
    /// misses the mesh.
    /// </summary>
    public static SceneObject[]? Slice(SceneObject target, Vector3 normal, float distance)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Error("Slice: the object to cut is gone");
            return null;
        }
        var settings = target.GetComponent<SliceSettings>();
        if (settings == null)
        {
            Refuse(target, $"Slice: '{target.Name}' has no {nameof(SliceSettings)}; not cut");
            return null;
        }
        float len = normal.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len) || !float.IsFinite(distance))
        {
            Log.Error($"Slice: '{target.Name}' cut plane has no direction (normal {normal}); not cut");
            return null;
        }
        var mesh = target.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.IndexCount < 3)
        {
            Log.Error($"Slice: '{target.Name}' has no mesh to cut");
            return null;
        }
        var n = normal / len;
        var cut = new Cutter(mesh, n, distance / len);
        var upper = cut.Build(true, mesh.Name + " (cut 0)");
        var lower = cut.Build(false, mesh.Name + " (cut 1)");
        if (upper == null || lower == null)
        {
            Refuse(target, $"Slice: the plane misses '{target.Name}'; not cut");
            return null;
        }
        return new[] { MakePiece(target, settings, upper, 0), MakePiece(target, settings, lower, 1) };
    }

    private static void Refuse(SceneObject target, string line)
    {
        if (Refused.TryAdd(target, Seen))
            Log.Error(line);
    }

    /// <summary>
    /// Whether the plane n·x + D = 0 (object space) has some of the object's mesh on each side, so
    /// that a cut would give two pieces. A caller that only grazes an object asks this first.
    /// </summary>
    public static bool Crosses(SceneObject target, Plane plane)
    {
        var mesh = target?.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || target!.IsDestroyed) return false;
        float len = plane.Normal.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len) || !float.IsFinite(plane.D)) return false;
        var n = plane.Normal / len;
        float d = -plane.D / len;
        var size = mesh.Bounds.Size;
        float eps = MathF.Max(1e-6f, 1e-5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        bool above = false, below = false;
        foreach (var v in mesh.Vertices)
        {
            float s = Vector3.Dot(n, v) - d;
            if (s > eps) above = true;
            else if (s < -eps) below = true;
            if (above && below) return true;
        }
        return false;
    }

    /// <summary>Cuts along a plane given as n·x + D = 0.</summary>
    public static SceneObject[]? Slice(SceneObject target, Plane plane) => Slice(target, plane.Normal, -plane.D);

    private static SceneObject MakePiece(SceneObject original, SliceSettings settings, Mesh mesh, int index)
    {
        var t = original.Transform;
        var o = new SceneObject(original.Engine, $"{original.Name} (cut {index})");
        o.Layer = original.Layer;
        o.Tag = original.Tag;
        o.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        o.Transform.LocalScale = t.LocalScale;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        var source = original.GetComponent<MeshRenderer>();
        if (source != null) renderer.SharedMaterials = (Material?[])source.SharedMaterials.Clone();
        settings.CopyTo(o.AddComponent<SliceSettings>());
        var collider = o.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = mesh;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = settings.UseGravity;
        body.Mass = settings.PieceMass;
        return o;
    }

    /// <summary>One cut of one mesh: clips every triangle to both sides and caps the openings.</summary>
    private sealed class Cutter
    {
        private readonly Mesh _mesh;
        private readonly Vector3 _n;
        private readonly float _d;
        private readonly float[] _side;
        private readonly float _eps;

        public Cutter(Mesh mesh, Vector3 n, float d)
        {
            _mesh = mesh;
            _n = n;
            _d = d;
            var v = mesh.Vertices;
            var size = mesh.Bounds.Size;
            _eps = MathF.Max(1e-6f, 1e-5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
            _side = new float[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                float s = Vector3.Dot(n, v[i]) - d;
                _side[i] = MathF.Abs(s) <= _eps ? 0f : s;
            }
        }

        private struct Corner
        {
            public Vector3 P, N;
            public Vector2 Uv;
            public Color C;
            public float S;
        }

        public Mesh? Build(bool positive, string name)
        {
            var v = _mesh.Vertices;
            var nrm = _mesh.HasNormals ? _mesh.Normals : null;
            var uv = _mesh.HasUvs ? _mesh.Uvs : null;
            var col = _mesh.HasColors ? _mesh.Colors : null;
            var tris = _mesh.Triangles;
            float sign = positive ? 1f : -1f;

            var outV = new List<Vector3>(v.Length);
            var outN = new List<Vector3>(v.Length);
            var outUv = new List<Vector2>(v.Length);
            var outC = col != null ? new List<Color>(v.Length) : null;
            var outT = new List<int>(tris.Length);
            var remap = new int[v.Length];
            Array.Fill(remap, -1);
            var segments = new List<(Vector3 a, Vector3 b)>();
            Span<Corner> poly = stackalloc Corner[4];
            Span<Corner> tri = stackalloc Corner[3];
            Span<int> polyIndex = stackalloc int[4];

            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int allInside = 0, onPlane = 0;
                for (int k = 0; k < 3; k++)
                {
                    int i = tris[t + k];
                    float s = _side[i] * sign;
                    if (s >= 0f) allInside++;
                    if (s == 0f) onPlane++;
                    tri[k] = new Corner { P = v[i], N = nrm?[i] ?? Vector3.Zero, Uv = uv?[i] ?? Vector2.Zero, C = col?[i] ?? Color.White, S = s };
                }
                if (onPlane == 3)
                {
                    // A face lying in the cut: it belongs to the piece it closes (facing away from it).
                    var face = Vector3.Cross(tri[1].P - tri[0].P, tri[2].P - tri[0].P);
                    if (Vector3.Dot(face, _n) * sign < 0f) AddWhole(t);
                    continue;
                }
                if (allInside == 3)
                {
                    AddWhole(t);
                    // An edge lying in the plane opens the piece there: the cap closes it.
                    for (int k = 0; k < 3; k++)
                        if (tri[k].S == 0f && tri[(k + 1) % 3].S == 0f) segments.Add((tri[k].P, tri[(k + 1) % 3].P));
                    continue;
                }
                if (allInside == 0) continue;

                // Clip the triangle to this side (at most a quad comes out).
                int count = 0;
                for (int k = 0; k < 3; k++)
                {
                    var a = tri[k];
                    var b = tri[(k + 1) % 3];
                    if (a.S >= 0f) poly[count++] = a;
                    if ((a.S > 0f && b.S < 0f) || (a.S < 0f && b.S > 0f))
                    {
                        // Both triangles of an edge must find the very same point: always go from the lesser end.
                        bool flip = Less(b.P, a.P);
                        var from = flip ? b : a;
                        var to = flip ? a : b;
                        float f = from.S / (from.S - to.S);
                        poly[count++] = new Corner
                        {
                            P = Vector3.Lerp(from.P, to.P, f),
                            N = Vector3.Lerp(from.N, to.N, f),
                            Uv = Vector2.Lerp(from.Uv, to.Uv, f),
                            C = Color.Lerp(from.C, to.C, f),
                            S = 0f,
                        };
                    }
                }
                if (count < 3) continue;
                for (int k = 0; k < count; k++)
                {
                    polyIndex[k] = outV.Count;
                    outV.Add(poly[k].P);
                    outN.Add(MathUtil.SafeNormalize(poly[k].N));
                    outUv.Add(poly[k].Uv);
                    outC?.Add(poly[k].C);
                }
                for (int k = 1; k + 1 < count; k++)
                {
                    outT.Add(polyIndex[0]); outT.Add(polyIndex[k]); outT.Add(polyIndex[k + 1]);
                }
                for (int k = 0; k < count; k++)
                {
                    var a = poly[k];
                    var b = poly[(k + 1) % count];
                    if (a.S == 0f && b.S == 0f) segments.Add((a.P, b.P));
                }
            }
            if (outT.Count == 0) return null;

            AddCaps(segments, positive ? -_n : _n, outV, outN, outUv, outC, outT);

            var m = new Mesh(name) { IsDynamic = false };
            m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outV));
            m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outT));
            m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outN));
            if (uv != null) m.SetUvs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outUv));
            if (outC != null) m.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outC));
            m.RecalculateBounds();
            return m;

            void AddWhole(int t0)
            {
                for (int k = 0; k < 3; k++)
                {
                    int i = tris[t0 + k];
                    if (remap[i] < 0)
                    {
                        remap[i] = outV.Count;
                        outV.Add(v[i]);
                        outN.Add(nrm?[i] ?? Vector3.Zero);
                        outUv.Add(uv?[i] ?? Vector2.Zero);
                        outC?.Add(col?[i] ?? Color.White);
                    }
                    outT.Add(remap[i]);
                }
            }
        }

        /// <summary>
        /// Chains the cut edges into loops and fans each loop from its centre. Each cap triangle runs
        /// along its edge backwards, so it meets the neighbouring face the right way round.
        /// </summary>
        private void AddCaps(List<(Vector3 a, Vector3 b)> segments, Vector3 capNormal,
            List<Vector3> outV, List<Vector3> outN, List<Vector2> outUv, List<Color>? outC, List<int> outT)
        {
            if (segments.Count == 0) return;
            // Plane axes for cap texture coordinates.
            var u = MathUtil.SafeNormalize(Vector3.Cross(_n, MathF.Abs(_n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var w = Vector3.Cross(_n, u);

            // Segments by start point; several may start at one point (chained through sameStart).
            var byStart = new Dictionary<(long, long, long), int>(segments.Count);
            var sameStart = new int[segments.Count];
            var used = new bool[segments.Count];
            for (int i = 0; i < segments.Count; i++)
            {
                var k = Key(segments[i].a);
                if (k == Key(segments[i].b)) { used[i] = true; continue; } // collapsed (degenerate triangles at poles)
                sameStart[i] = byStart.TryGetValue(k, out int first) ? first : -1;
                byStart[k] = i;
            }
            var loop = new List<int>();
            for (int start = 0; start < segments.Count; start++)
            {
                if (used[start]) continue;
                loop.Clear();
                int cur = start;
                while (cur >= 0 && !used[cur])
                {
                    used[cur] = true;
                    loop.Add(cur);
                    cur = byStart.TryGetValue(Key(segments[cur].b), out int next) ? next : -1;
                    while (cur >= 0 && used[cur]) cur = sameStart[cur];
                }
                var centre = Vector3.Zero;
                for (int i = 0; i < loop.Count; i++) centre += segments[loop[i]].a + segments[loop[i]].b;
                centre /= 2f * loop.Count;
                int c = AddCapVertex(centre);
                for (int i = 0; i < loop.Count; i++)
                {
                    var s = segments[loop[i]];
                    if ((s.a - s.b).LengthSquared() < 1e-14f) continue;
                    int ib = AddCapVertex(s.b), ia = AddCapVertex(s.a);
                    outT.Add(ib); outT.Add(ia); outT.Add(c);
                }
            }

            int AddCapVertex(Vector3 p)
            {
                outV.Add(p);
                outN.Add(capNormal);
                outUv.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, w)));
                outC?.Add(Color.White);
                return outV.Count - 1;
            }
        }

        private static bool Less(Vector3 a, Vector3 b) =>
            a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

        private (long, long, long) Key(Vector3 p)
        {
            float q = 1f / (_eps * 10f);
            return ((long)MathF.Round(p.X * q), (long)MathF.Round(p.Y * q), (long)MathF.Round(p.Z * q));
        }
    }
}

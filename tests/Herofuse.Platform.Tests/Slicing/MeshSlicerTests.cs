/*
 * Cuts capsules with MeshSlicer.Slice and checks the two pieces as geometry, as scene objects and
 * as physics bodies, and also the cuts that are refused. Cuttable builds the object to cut inside
 * a PhysicsFixture's engine. Slice returns the piece on the normal's side at index 0 and the other
 * at index 1, or null after logging an error. The plane is given in the mesh's own space, not in
 * the world. AssertClosed and Volume belong together, because a volume summed over triangles means
 * something only for a closed surface.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Tests.Physics;

namespace Herofuse.Platform.Tests.Slicing;

public class MeshSlicerTests
{
    /// <summary>
    /// Position, rotation, uneven scale and layer all differ from the usual defaults, so a piece
    /// that failed to take them over would be noticed. With settings false the object lacks
    /// SliceSettings, and Slice refuses it.
    /// </summary>
    private static SceneObject Cuttable(PhysicsFixture f, Mesh mesh, bool settings = true)
    {
        var o = new SceneObject(f.Engine, "Log");
        o.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Layer = 3;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { new Material(Material.Lit, Color.White, "Wood") };
        if (settings) o.AddComponent<SliceSettings>().UseGravity = false;
        return o;
    }

    /// <summary>
    /// Each row is a plane of points p with dot(normal, p) = distance. The normals need not have
    /// length 1, and the distance is scaled along with them.
    /// </summary>
    public static IEnumerable<object[]> Planes => new[]
    {
        new object[] { new Vector3(0, 1, 0), 0.3f },
        new object[] { new Vector3(1, 1, 0), 0.2f },
        new object[] { new Vector3(0.2f, -1, 0.7f), -0.6f },
        new object[] { new Vector3(0, 1, 0), 0f },   // through a ring of vertices
        new object[] { new Vector3(0.9612752f, 1.5f, -0.74076176f), 0.5773252f }, // across the pole's collapsed triangles
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void Pieces_are_closed_on_their_sides_and_their_volumes_add_up(Vector3 normal, float distance)
    {
        var f = new PhysicsFixture();
        var mesh = Primitives.Capsule(0.5f, 2f, 24, 8);
        // Kept so that an edit of the source mesh in place would show up at the end.
        int version = mesh.Version;
        var original = Cuttable(f, mesh);
        var pieces = MeshSlicer.Slice(original, normal, distance);

        Assert.NotNull(pieces);
        Assert.Equal(2, pieces!.Length);
        var n = Vector3.Normalize(normal);
        // Dividing both sides by the normal's length leaves the plane where it is: (1, 1, 0) with
        // 0.2 has length 1.414 and becomes a distance of about 0.141.
        float d = distance / normal.Length();
        var upper = pieces[0].GetComponent<MeshFilter>()!.Mesh!;
        var lower = pieces[1].GetComponent<MeshFilter>()!.Mesh!;
        // Vertices made by the cut lie on the plane itself, so rounding may put them slightly on
        // the wrong side; 1e-4 allows for that.
        foreach (var p in upper.Vertices) Assert.True(Vector3.Dot(n, p) - d >= -1e-4f, $"{p} below the plane in piece 0");
        foreach (var p in lower.Vertices) Assert.True(Vector3.Dot(n, p) - d <= 1e-4f, $"{p} above the plane in piece 1");
        AssertClosed(upper);
        AssertClosed(lower);
        float whole = Volume(mesh), a = Volume(upper), b = Volume(lower);
        // The volumes are signed, so a closed piece that was wound inside out would come out
        // negative and fail here.
        Assert.True(a > 0 && b > 0);
        // The third argument is a tolerance, a thousandth of the whole volume.
        Assert.Equal(whole, a + b, whole * 0.001f);

        Assert.Equal(version, mesh.Version); // the original is left as it was
        Assert.Same(mesh, original.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void Pieces_take_the_pose_scale_materials_and_settings_and_get_a_collider_and_a_body()
    {
        var f = new PhysicsFixture();
        var original = Cuttable(f, Primitives.Capsule(0.5f, 2f, 24, 8));
        var pieces = MeshSlicer.Slice(original, Vector3.UnitY, 0.1f)!;
        foreach (var piece in pieces)
        {
            Assert.Equal(original.Transform.Position, piece.Transform.Position);
            Assert.Equal(original.Transform.Rotation, piece.Transform.Rotation);
            Assert.Equal(original.Transform.LocalScale, piece.Transform.LocalScale);
            Assert.Equal(3, piece.Layer);
            // Materials are shared by reference, whereas the settings below must be a separate
            // component holding the same values.
            Assert.Same(original.GetComponent<MeshRenderer>()!.SharedMaterials[0], piece.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
            var settings = piece.GetComponent<SliceSettings>()!;
            Assert.NotSame(original.GetComponent<SliceSettings>(), settings);
            Assert.False(settings.UseGravity);
            var collider = piece.GetComponent<MeshCollider>()!;
            Assert.True(collider.Convex);
            Assert.Same(piece.GetComponent<MeshFilter>()!.Mesh, collider.Mesh);
            Assert.False(piece.GetComponent<RigidBody>()!.UseGravity);
            Assert.Same(piece.GetComponent<RigidBody>(), collider.AttachedRigidBody);
        }
        // A piece can be cut again.
        Assert.NotNull(MeshSlicer.Slice(pieces[0], Vector3.UnitX, 0f));
    }

    [Fact]
    public void Pieces_fall_and_rest_on_the_floor_as_convex_bodies()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var original = Cuttable(f, Primitives.Capsule(0.5f, 2f, 24, 8));
        // Cuttable turns gravity off. It has to be on before the cut, because the pieces take
        // their settings at that moment.
        original.GetComponent<SliceSettings>()!.UseGravity = true;
        var pieces = MeshSlicer.Slice(original, Vector3.UnitY, 0f)!;
        // Slice leaves the original in the scene, so removing it is up to the caller.
        SceneObject.Destroy(original);
        // The lower piece is pushed upward first, so it too has to fall and settle within the four
        // seconds.
        pieces[1].GetComponent<RigidBody>()!.AddForce(new Vector3(0, 3, 0), ForceMode.Impulse);
        f.Seconds(4f);
        foreach (var piece in pieces)
        {
            // Mesh vertices are local, so each is taken through the piece's pose and scale before
            // its height is compared with the floor at Y = 0.
            var world = piece.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(piece.Transform.TransformPoint).ToArray();
            float lowest = world.Min(p => p.Y);
            Assert.InRange(lowest, -0.05f, 0.05f);
        }
    }

    /// <summary>
    /// Each row holds whether SliceSettings is present, the normal, the distance and a part of the
    /// expected error. In the last row the plane lies 5 units out, beyond the capsule.
    /// </summary>
    public static IEnumerable<object[]> Refusals => new[]
    {
        new object[] { false, new Vector3(0, 1, 0), 0f, "no SliceSettings" },
        new object[] { true, Vector3.Zero, 0f, "no direction" },
        new object[] { true, new Vector3(0, 1, 0), 5f, "misses" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_cuts_log_an_error_and_create_nothing(bool settings, Vector3 normal, float distance, string message)
    {
        var f = new PhysicsFixture();
        var original = Cuttable(f, Primitives.Capsule(0.5f, 2f, 24, 8), settings);
        // Counted after the original exists, so any piece left behind by a refused cut would raise
        // the number.
        int roots = f.Engine.SceneManager.ActiveScene.Roots.Count;
        using var log = Log.Record();
        Assert.Null(MeshSlicer.Slice(original, normal, distance));
        Assert.True(log.Contains(LogLevel.Error, message), string.Join(" | ", log.Entries.Select(e => e.Text)));
        Assert.Equal(roots, f.Engine.SceneManager.ActiveScene.Roots.Count);
    }

    [Fact]
    public void An_object_without_settings_is_reported_once_however_often_it_is_offered()
    {
        var f = new PhysicsFixture();
        var first = Cuttable(f, Primitives.Capsule(0.5f, 2f, 24, 8), settings: false);
        var second = Cuttable(f, Primitives.Capsule(0.5f, 2f, 24, 8), settings: false);
        // A new GUID makes a name that was not reported before, even if the record of reported
        // objects outlives a test, and it lets the log entries of the two objects be told apart.
        first.Name = "Arm-" + Guid.NewGuid();
        second.Name = "Leg-" + Guid.NewGuid();
        using var log = Log.Record();
        // The two objects take turns, so remembering just the last one reported would not be
        // enough to pass.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(MeshSlicer.Slice(first, Vector3.UnitY, 0f));
            Assert.Null(MeshSlicer.Slice(second, Vector3.UnitY, 0f));
        }
        Assert.Single(log.Entries, e => e.Text.Contains(first.Name));
        Assert.Single(log.Entries, e => e.Text.Contains(second.Name));
    }

    /// <summary>
    /// Adds the signed volumes of the tetrahedra between the origin and each triangle, a · (b × c)
    /// / 6. The parts outside the body cancel if the surface is closed, wherever the origin lies.
    /// The corners (1,0,0), (0,1,0), (0,0,1) contribute 1/6. Summing in double keeps rounding small
    /// over many triangles.
    /// </summary>
    private static float Volume(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6.0);
    }

    /// <summary>Welded by position, every edge is used once in each direction.</summary>
    private static void AssertClosed(Mesh m)
    {
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            // Positions are rounded to a grid of 1e-4, so vertices stored several times at one
            // place share an id. For example, 0.50003 becomes 5000 and 0.50006 becomes 5001.
            var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // The count is read before the entry is added, so ids run 0, 1, 2 and so on.
            if (!ids.TryGetValue(k, out int id)) ids[k] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = Id(v[t[i]]), b = Id(v[t[i + 1]]), c = Id(v[t[i + 2]]);
            if (a == b || b == c || c == a) continue; // slivers from vertices on the plane
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        // The counts of both directions must be equal, so an edge used twice each way passes as
        // well. Where a neighbour is missing, the edge shows as 1 vs 0.
        foreach (var (e, count) in edges)
            Assert.True(edges.GetValueOrDefault((e.Item2, e.Item1)) == count, $"edge {e} is open ({count} vs {edges.GetValueOrDefault((e.Item2, e.Item1))})");
    }
}

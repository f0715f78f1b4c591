/*
 * Checks generated primitive meshes and the rules for editing a mesh by hand. Primitives are named
 * by a description such as "sphere?radius=1", parsed and cached by parameters, so equal requests
 * return the same object. The geometry is tested by its volume, normals and bounds, not by
 * comparing vertices. Round primitives can also be asked for with fewer segments, while other
 * meshes pass through unchanged. The last test covers Mesh itself, whose version number rises when
 * its data is replaced.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Pairs each description with its exact volume. A capsule's height includes its caps: with
    /// height 2 and radius 0.5 the straight part is 1 long, so the volume is about 0.785 + 0.524 =
    /// 1.309. The torus uses 2π²Rr², about 1.234.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // description, analytic volume
        { "capsule?radius=0.5&height=2", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
        { "sphere?radius=1&segments=48&rings=32", 4f / 3f * MathF.PI },
        { "box?size=1,2,3", 6f },
        { "cylinder?radius=0.5&height=2&segments=64", MathF.PI * 0.25f * 2f },
        { "cone?radius=1&height=3&segments=64", MathF.PI * 1f * 3f / 3f },
        { "torus?majorRadius=1&minorRadius=0.25&majorSegments=64&minorSegments=32", 2f * MathF.PI * MathF.PI * 1f * 0.0625f },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Closed_primitives_face_outward_with_unit_normals_and_the_right_volume(string text, float volume)
    {
        var m = Primitives.FromName(text);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);

        // Signed volume (divergence theorem) is positive only when every face points outward.
        double v = 0;
        var p = m.Vertices; var t = m.Triangles;
        // Each triangle forms a tetrahedron with the origin, whose signed volume is a · (b × c) /
        // 6. On a closed surface the parts outside the shape cancel out.
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6.0;
        // The range is lopsided because flat facets with corners on a curved surface enclose
        // slightly less than the true shape.
        Assert.InRange(v, volume * 0.97, volume * 1.01);

        // Each face agrees with its vertices' smooth normals.
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // Triangles with almost no area, as can occur at a pole, have no usable direction and
            // would fail the test below for no reason.
            if (face.LengthSquared() < 1e-12f) continue;
            // The three normals are summed, so the face is held against their average and not
            // against each corner.
            Assert.True(Vector3.Dot(face, m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]]) > 0, $"{text}: face {i / 3} faces inward");
        }
    }

    /// <summary>A coarser round primitive is the same shape with fewer triangles, made once and shared.</summary>
    [Theory]
    [InlineData("capsule?radius=0.1&height=0.5&segments=20&rings=6", 8)]
    [InlineData("sphere?radius=0.3&segments=24&rings=16", 12)]
    [InlineData("cylinder?radius=0.2&height=1&segments=24", 6)]
    [InlineData("cone?radius=0.2&height=1&segments=24", 8)]
    [InlineData("torus?majorRadius=1&minorRadius=0.25&majorSegments=32&minorSegments=12", 8)]
    public void A_round_primitive_comes_coarser_in_the_same_shape(string text, int segments)
    {
        var full = Primitives.FromName(text);
        Assert.True(Primitives.IsRound(full, out float radius, out int around));
        var coarse = Primitives.WithSegments(full, segments);
        Assert.True(Primitives.IsRound(coarse, out float coarseRadius, out int coarseAround));
        Assert.Equal(radius, coarseRadius);
        Assert.Equal(segments, coarseAround);
        // Fewer segments must save at least a quarter of the indices, or the coarse mesh would
        // gain little.
        Assert.True(coarse.IndexCount < full.IndexCount * 0.75f, $"{coarse.IndexCount} of {full.IndexCount} indices");
        // The same size: the poles and the ends stay, the sides lie on the true circle.
        Assert.Equal(full.Bounds.Size.Y, coarse.Bounds.Size.Y, 4);
        // A polygon with few corners may measure less across X than the circle around it, but not
        // more; the last factor allows for rounding.
        Assert.InRange(coarse.Bounds.Size.X, full.Bounds.Size.X * 0.9f, full.Bounds.Size.X * 1.0001f);
        // Asking again must return the same mesh, so callers can request a coarse version
        // repeatedly without building a new one.
        Assert.Same(coarse, Primitives.WithSegments(full, segments));
        // Never finer than the original, never below the fewest.
        Assert.Same(full, Primitives.WithSegments(full, around + 10));
        // A request for 1 is raised to the minimum and not refused.
        Assert.True(Primitives.IsRound(Primitives.WithSegments(full, 1), out _, out int fewest));
        Assert.Equal(Primitives.FewestSegments, fewest);
    }

    [Fact]
    public void Meshes_that_are_not_round_primitives_come_back_as_they_are()
    {
        var box = Primitives.Box(1f);
        // The copy has a sphere's geometry, yet it is not recognised as round: that belongs to the
        // mesh object made by Primitives, not to its shape.
        var copy = Primitives.Sphere(0.5f).Copy();
        Assert.False(Primitives.IsRound(box, out _, out _));
        Assert.False(Primitives.IsRound(copy, out _, out _));
        Assert.Same(box, Primitives.WithSegments(box, 6));
        Assert.Same(copy, Primitives.WithSegments(copy, 6));
    }

    [Fact]
    public void Capsule_stands_along_y_centred_and_primitives_are_cached_by_parameters()
    {
        var c = Primitives.Capsule(0.1f, 0.6f);
        Assert.True(MathUtil.ApproximatelyEqual(new Vector3(0, 0, 0), c.Bounds.Center));
        // The height is measured over the caps, so 0.6 is the full extent, and the width is twice
        // the radius.
        Assert.Equal(0.6f, c.Bounds.Size.Y, 4);
        Assert.Equal(0.2f, c.Bounds.Size.X, 4);
        Assert.Same(c, Primitives.FromName("@mesh/capsule?radius=0.1&height=0.6"));
        Assert.NotSame(c, Primitives.Capsule(0.1f, 0.7f));
        // The quad faces -Z and the plane faces +Y.
        Assert.Equal(-1f, Primitives.Quad().Normals[0].Z);
        Assert.Equal(1f, Primitives.Plane().Normals[0].Y);
    }

    [Theory]
    [InlineData("pyramid", "unknown primitive")]
    [InlineData("sphere?height=2", "no parameter 'height'")]
    [InlineData("capsule?radius=-1", "radius must be a positive number")]
    [InlineData("capsule?radius=abc", "radius must be a positive number")]
    [InlineData("sphere?segments=100000", "segments must be a whole number")]
    [InlineData("box?size=1,2", "size must be one number or x,y,z")]
    [InlineData("box?size", "is not KEY=VALUE")]
    public void Bad_descriptions_say_what_is_wrong(string text, string fragment)
    {
        // TryFromName reports a bad description through its message with a null mesh, and FromName
        // throws for the same text.
        Assert.False(Primitives.TryFromName(text, out var mesh, out var error));
        Assert.Null(mesh);
        Assert.Contains(fragment, error);
        Assert.Throws<FormatException>(() => Primitives.FromName(text));
    }

    [Fact]
    public void Replacing_arrays_bumps_the_version_and_refuses_indices_past_the_vertices()
    {
        var m = new Mesh("trail");
        // Vertices go in first, because SetTriangles checks its indices against them.
        m.SetVertices(new Vector3[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        Assert.True(m.SetTriangles(new[] { 0, 1, 2 }));
        int v = m.Version;

        using var log = Log.Record();
        // Three vertices allow indices 0 to 2, so 3 is refused; the next call fails because two
        // indices make no triangle. Neither may change the triangles or the version.
        Assert.False(m.SetTriangles(new[] { 0, 1, 3 }));
        Assert.False(m.SetTriangles(new[] { 0, 1 }));
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);
        Assert.Equal(v, m.Version);
        Assert.True(log.Contains(LogLevel.Error, "trail"));

        m.RecalculateNormals();
        Assert.True(m.HasNormals);
        // X × Y is +Z, so the order 0, 1, 2 gives a normal of (0, 0, 1).
        Assert.Equal(new Vector3(0, 0, 1), m.Normals[0]);

        // Fewer vertices: the stale normals and triangles go rather than point out of range.
        m.SetVertices(new Vector3[] { Vector3.Zero, Vector3.UnitX });
        Assert.False(m.HasNormals);
        Assert.Empty(m.Triangles);
        Assert.True(m.Version > v);

        // Same length again reuses the mesh's array (trails set theirs every frame).
        var arr = m.Vertices;
        m.Vertices = new[] { Vector3.One, Vector3.One };
        // The mesh keeps its own array and copies the new values into it, so the array handed in
        // remains the caller's.
        Assert.Same(arr, m.Vertices);
        // Both vertices are now at (1, 1, 1), so the bounds must have been worked out anew even
        // though the array is the same.
        Assert.Equal(Vector3.One, m.Bounds.Center);
    }
}

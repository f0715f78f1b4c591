using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// One mesh's GPU copy. Uploaded once; when the source's arrays change (its version moves) the
/// buffers are rewritten in place if the sizes match, else rebuilt.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Raylib_cs.Mesh Mesh;
    public int Version = int.MinValue;
    public bool Uploaded;
    public Vector3 BoundsCenter;
    public float BoundsRadius;
    /// <summary>No thickness (a quad, a plane): lying on what it covers, it casts no shadow anyone sees.</summary>
    public bool IsFlat;
    public int LastUsedFrame;

    /// <summary>
    /// How the triangles are wound against their normals: +1 counter-clockwise seen from the side
    /// the normals point to, -1 clockwise, 0 mixed, unknown or flat (drawn two-sided). Only a consistent
    /// mesh may have its back faces culled; half the triangles never reach the rasteriser then.
    /// </summary>
    public int Winding;

    /// <summary>Copies arrays to the GPU. Index count must be a multiple of 3; vertices beyond 65535 are not drawable by this path.</summary>
    public bool Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
                       ReadOnlySpan<Platform.Color> colors, ReadOnlySpan<int> triangles, bool dynamic)
    {
        int vc = vertices.Length;
        int tc = triangles.Length / 3;
        if (vc == 0 || tc == 0 || vc > ushort.MaxValue + 1)
        {
            Release();
            return false;
        }
        bool hasColors = colors.Length == vc;
        bool inPlace = Uploaded && Mesh.VertexCount == vc && Mesh.TriangleCount == tc && (Mesh.Colors != null) == hasColors;
        if (!inPlace)
        {
            Release();
            Mesh = new Raylib_cs.Mesh(vc, tc);
            Mesh.AllocVertices();
            Mesh.AllocNormals();
            Mesh.AllocTexCoords();
            Mesh.AllocIndices();
            if (hasColors) Mesh.AllocColors();
        }

        var pos = new Span<float>(Mesh.Vertices, vc * 3);
        var nrm = new Span<float>(Mesh.Normals, vc * 3);
        var tex = new Span<float>(Mesh.TexCoords, vc * 2);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < vc; i++)
        {
            var v = vertices[i];
            pos[i * 3] = v.X; pos[i * 3 + 1] = v.Y; pos[i * 3 + 2] = v.Z;
            min = Vector3.Min(min, v); max = Vector3.Max(max, v);
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = n.Z;
            var t = i < uvs.Length ? uvs[i] : Vector2.Zero;
            tex[i * 2] = t.X; tex[i * 2 + 1] = t.Y;
        }
        if (hasColors)
        {
            var col = new Span<byte>(Mesh.Colors, vc * 4);
            for (int i = 0; i < vc; i++)
            {
                var (r, g, b, a) = colors[i].ToBytes();
                col[i * 4] = r; col[i * 4 + 1] = g; col[i * 4 + 2] = b; col[i * 4 + 3] = a;
            }
        }
        var idx = new Span<ushort>(Mesh.Indices, tc * 3);
        for (int i = 0; i < tc * 3; i++)
        {
            int k = triangles[i];
            idx[i] = (ushort)((uint)k < (uint)vc ? k : 0);
        }
        // Flat meshes (quads, planes, cards) stay two-sided: they are often seen from behind.
        var extent = max - min;
        bool flat = MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z)) <= 1e-4f * MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        Winding = normals.Length == vc && !flat ? WindingOf(vertices, normals, triangles) : 0;
        IsFlat = flat;
        BoundsCenter = (min + max) * 0.5f;
        BoundsRadius = (max - min).Length() * 0.5f;

        if (inPlace)
        {
            Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexVertices, Mesh.Vertices, vc * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, Mesh.TexCoords, vc * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexNormals, Mesh.Normals, vc * 3 * sizeof(float), 0);
            if (hasColors) Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexColors, Mesh.Colors, vc * 4, 0);
            Raylib.UpdateMeshBuffer(Mesh, Raylib_cs.Mesh.VboIdIndexIndices, Mesh.Indices, tc * 3 * sizeof(ushort), 0);
        }
        else
        {
            Raylib.UploadMesh(ref Mesh, dynamic);
            Uploaded = true;
        }
        return true;
    }

    /// <summary>The winding all triangles share against their vertex normals, or 0 when they disagree.</summary>
    public static int WindingOf(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> triangles)
    {
        int ccw = 0, cw = 0, vc = vertices.Length;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) return 0;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            var n = normals[a] + normals[b] + normals[c];
            float d = Vector3.Dot(face, n), scale = face.Length() * n.Length();
            // Edge-on and degenerate triangles show nothing either way; they do not vote.
            if (!(scale > 1e-20f) || MathF.Abs(d) < 0.05f * scale) continue;
            if (d > 0) ccw++; else cw++;
            if (ccw > 0 && cw > 0) return 0;
        }
        return ccw > 0 ? 1 : cw > 0 ? -1 : 0;
    }

    public void Release()
    {
        if (!Uploaded) return;
        Raylib.UnloadMesh(Mesh);
        Mesh = default;
        Uploaded = false;
    }

    public void Dispose() => Release();
}

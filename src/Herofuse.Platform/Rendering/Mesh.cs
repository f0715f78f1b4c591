using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// Triangle mesh data, shared by every filter that shows it. Arrays are replaced whole
/// (<see cref="SetVertices"/>, the property setters...); each change bumps <see cref="Version"/>
/// so the renderer knows to upload again. Getters return the mesh's own arrays without copying:
/// read them, and set them back to make a change count.
/// <para>Winding: a triangle (a, b, c) faces the way cross(b − a, c − a) points, which is the way
/// <see cref="RecalculateNormals"/> points its normals (clockwise seen from the front in the game's
/// X-right, Y-up, Z-forward world).</para>
/// <para>Attribute arrays (normals, uvs, colours) that no longer match the vertex count after the
/// vertices change are dropped (empty), and triangles that point past the vertices are refused
/// with an error in the log, so the renderer never reads out of range.</para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private Bounds _bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped on every change of the data; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>A hint for the backend that this mesh changes often (trails, slices): keep it in a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => _vertices.Length;
    public int IndexCount => _triangles.Length;
    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUvs => _uvs.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasColors => _colors != null && _colors.Length == _vertices.Length && _vertices.Length > 0;

    public Vector3[] Vertices { get => _vertices; set => SetVertices(value); }
    public Vector3[] Normals { get => _normals; set => SetNormals(value); }
    public Vector2[] Uvs { get => _uvs; set => SetUvs(value); }
    public Color[]? Colors { get => _colors; set => SetColors(value); }
    public int[] Triangles { get => _triangles; set => SetTriangles(value); }
    public Bounds Bounds => _bounds;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        int old = _vertices.Length;
        CopyInto(ref _vertices, vertices);
        if (old != _vertices.Length)
        {
            if (_normals.Length != _vertices.Length) _normals = [];
            if (_uvs.Length != _vertices.Length) _uvs = [];
            if (_colors != null && _colors.Length != _vertices.Length) _colors = null;
            if (!IndicesInRange(_triangles, _vertices.Length))
            {
                Log.Warning($"Mesh '{Name}': triangles pointed past the new {_vertices.Length} vertices and were cleared");
                _triangles = [];
            }
        }
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (!MatchesVertices(normals.Length, "normals")) return;
        CopyInto(ref _normals, normals);
        Version++;
    }

    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        if (!MatchesVertices(uvs.Length, "uvs")) return;
        CopyInto(ref _uvs, uvs);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (!MatchesVertices(colors.Length, "colours")) return;
        if (colors.Length == 0) _colors = null;
        else { var c = _colors ?? []; CopyInto(ref c, colors); _colors = c; }
        Version++;
    }

    public void SetColors(Color[]? colors) => SetColors(colors.AsSpan());

    /// <summary>Replaces the index list; refused (error logged, mesh unchanged) unless it is whole triangles within the vertices.</summary>
    public bool SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles; kept the old ones");
            return false;
        }
        if (!IndicesInRange(triangles, _vertices.Length))
        {
            Log.Error($"Mesh '{Name}': a triangle index is outside the {_vertices.Length} vertices; kept the old ones");
            return false;
        }
        CopyInto(ref _triangles, triangles);
        Version++;
        return true;
    }

    /// <summary>Sets everything at once (vertices first, so the indices are checked against the new ones).</summary>
    public void Set(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Vector2> uvs = default)
    {
        SetVertices(vertices);
        SetTriangles(triangles);
        if (normals.Length > 0) SetNormals(normals);
        if (uvs.Length > 0) SetUvs(uvs);
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _uvs = []; _colors = null; _triangles = [];
        _bounds = default;
        Version++;
    }

    /// <summary>Area-weighted vertex normals; shared vertices come out smooth, split ones hard.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.SafeNormalize(n[i]);
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var b = Bounds.FromMinMax(_vertices[0], _vertices[0]);
        for (int i = 1; i < _vertices.Length; i++) b.Encapsulate(_vertices[i]);
        _bounds = b;
    }

    /// <summary>A deep copy, not shared with this one.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name) { IsDynamic = IsDynamic };
        m._vertices = (Vector3[])_vertices.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._uvs = (Vector2[])_uvs.Clone();
        m._colors = (Color[]?)_colors?.Clone();
        m._triangles = (int[])_triangles.Clone();
        m._bounds = _bounds;
        m.Version = 1;
        return m;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {IndexCount / 3} triangles)";

    private bool MatchesVertices(int length, string what)
    {
        if (length == 0 || length == _vertices.Length) return true;
        Log.Error($"Mesh '{Name}': {length} {what} for {_vertices.Length} vertices; ignored");
        return false;
    }

    private static bool IndicesInRange(ReadOnlySpan<int> t, int count)
    {
        for (int i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)count) return false;
        return true;
    }

    // Reuses the array when the length is unchanged: trails replace their data every frame.
    private static void CopyInto<T>(ref T[] target, ReadOnlySpan<T> source)
    {
        if (target.Length != source.Length) target = source.Length == 0 ? [] : new T[source.Length];
        source.CopyTo(target);
    }
}

using System.Globalization;
using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// Procedural meshes with smooth normals on curved surfaces, built once per set of parameters and
/// shared (do not change a primitive's arrays; copy it with <see cref="Mesh.Copy"/> first).
/// Curved shapes stand along Y and are centred on the origin.
/// </summary>
public static class Primitives
{
    private readonly record struct Key(string Kind, float A, float B, float C, int I, int J);

    private static readonly Dictionary<Key, Mesh> Cache = new();

    public const int MaxSegments = 256;

    /// <summary>A capsule along Y, centred; <paramref name="height"/> is end to end, caps included (at least 2·radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        radius = Positive(radius, 0.5f);
        height = MathF.Max(Positive(height, 2f), 2f * radius);
        segments = Segs(segments); rings = Math.Clamp(rings, 1, MaxSegments);
        return Cached(new Key("capsule", radius, height, 0, segments, rings), k =>
        {
            float half = k.B / 2f - k.A;
            var rows = new List<Row>();
            for (int i = 0; i <= k.J; i++) // top cap, pole to equator
            {
                float phi = MathF.PI / 2f * i / k.J;
                rows.Add(new Row(half + k.A * MathF.Cos(phi), k.A * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
            }
            for (int i = 0; i <= k.J; i++) // bottom cap, equator to pole
            {
                float phi = MathF.PI / 2f + MathF.PI / 2f * i / k.J;
                rows.Add(new Row(-half + k.A * MathF.Cos(phi), k.A * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
            }
            var b = new Builder();
            b.Lathe(rows, k.I, k.B);
            return b.Build("Capsule");
        });
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        radius = Positive(radius, 0.5f);
        segments = Segs(segments); rings = Math.Clamp(rings, 2, MaxSegments);
        return Cached(new Key("sphere", radius, 0, 0, segments, rings), k =>
        {
            var rows = new List<Row>();
            for (int i = 0; i <= k.J; i++)
            {
                float phi = MathF.PI * i / k.J;
                rows.Add(new Row(k.A * MathF.Cos(phi), k.A * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi)));
            }
            var b = new Builder();
            b.Lathe(rows, k.I, 2f * k.A);
            return b.Build("Sphere");
        });
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A box centred on the origin with hard edges (each face its own vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        size = new Vector3(Positive(size.X, 1), Positive(size.Y, 1), Positive(size.Z, 1));
        return Cached(new Key("box", size.X, size.Y, size.Z, 0, 0), k =>
        {
            var h = new Vector3(k.A, k.B, k.C) * 0.5f;
            var b = new Builder();
            b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitZ * h.Z, h.Y);
            b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, -Vector3.UnitZ * h.Z, h.Y);
            b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitX * h.X, h.Z);
            b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, Vector3.UnitX * h.X, h.Z);
            b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, -Vector3.UnitX * h.X, h.Y);
            b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitX * h.X, h.Y);
            return b.Build("Box");
        });
    }

    /// <summary>A closed cylinder along Y, centred: smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        radius = Positive(radius, 0.5f); height = Positive(height, 2f); segments = Segs(segments);
        return Cached(new Key("cylinder", radius, height, 0, segments, 0), k =>
        {
            float hy = k.B / 2f;
            var b = new Builder();
            b.Lathe([new Row(hy, k.A, 0, 1), new Row(-hy, k.A, 0, 1)], k.I, k.B);
            b.Disc(hy, k.A, k.I, up: true);
            b.Disc(-hy, k.A, k.I, up: false);
            return b.Build("Cylinder");
        });
    }

    /// <summary>A closed cone along Y, centred: base at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        radius = Positive(radius, 0.5f); height = Positive(height, 1f); segments = Segs(segments);
        return Cached(new Key("cone", radius, height, 0, segments, 0), k =>
        {
            float hy = k.B / 2f, len = MathF.Sqrt(k.A * k.A + k.B * k.B);
            float ny = k.A / len, nr = k.B / len;
            var b = new Builder();
            b.Lathe([new Row(hy, 0, ny, nr), new Row(-hy, k.A, ny, nr)], k.I, k.B);
            b.Disc(-hy, k.A, k.I, up: false);
            return b.Build("Cone");
        });
    }

    /// <summary>A flat quad in the XY plane facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        width = Positive(width, 1); height = Positive(height, 1);
        return Cached(new Key("quad", width, height, 0, 0, 0), k =>
        {
            var b = new Builder();
            b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitX * (k.A / 2f), k.B / 2f);
            return b.Build("Quad");
        });
    }

    /// <summary>A flat grid in the XZ plane facing +Y (floors).</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        width = Positive(width, 10); depth = Positive(depth, 10); subdivisions = Math.Clamp(subdivisions, 1, MaxSegments);
        return Cached(new Key("plane", width, depth, 0, subdivisions, 0), k =>
        {
            var b = new Builder();
            int n = k.I;
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++)
                    b.Vertex(new Vector3(k.A * ((float)x / n - 0.5f), 0, k.B * ((float)z / n - 0.5f)), Vector3.UnitY, new Vector2((float)x / n, (float)z / n));
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int a = z * (n + 1) + x, r = a + 1, u = a + n + 1, ur = u + 1;
                    b.Tri(a, ur, r); b.Tri(ur, a, u);
                }
            return b.Build("Plane");
        });
    }

    /// <summary>A ring in the XZ plane around Y.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.2f, int majorSegments = 32, int minorSegments = 12)
    {
        majorRadius = Positive(majorRadius, 0.5f); minorRadius = Positive(minorRadius, 0.2f);
        majorSegments = Segs(majorSegments); minorSegments = Segs(minorSegments);
        return Cached(new Key("torus", majorRadius, minorRadius, 0, majorSegments, minorSegments), k =>
        {
            var b = new Builder();
            for (int i = 0; i <= k.I; i++)
            {
                float t = MathF.Tau * i / k.I, ct = MathF.Cos(t), st = MathF.Sin(t);
                for (int j = 0; j <= k.J; j++)
                {
                    float p = MathF.Tau * j / k.J, cp = MathF.Cos(p), sp = MathF.Sin(p);
                    var n = new Vector3(cp * ct, sp, cp * st);
                    b.Vertex(new Vector3((k.A + k.B * cp) * ct, k.B * sp, (k.A + k.B * cp) * st), n, new Vector2((float)i / k.I, (float)j / k.J));
                }
            }
            int w = k.J + 1;
            for (int i = 0; i < k.I; i++)
                for (int j = 0; j < k.J; j++)
                {
                    int a = i * w + j, bb = a + w, c = a + 1, d = bb + 1;
                    b.Tri(a, c, bb); b.Tri(bb, c, d);
                }
            return b.Build("Torus");
        });
    }

    /// <summary>
    /// Builds a primitive from a text description, as content refers to them ("@mesh/capsule?radius=0.1&amp;height=0.6").
    /// <para>Grammar: <c>[@][mesh/]KIND[?KEY=VALUE[&amp;KEY=VALUE]...]</c>, names case-insensitive,
    /// numbers in invariant culture. KIND and its keys (defaults in brackets):</para>
    /// <list type="bullet">
    /// <item><c>capsule</c>: radius [0.5], height [2] (end to end), segments [24], rings [8] (per cap)</item>
    /// <item><c>sphere</c>: radius [0.5], segments [24], rings [16]</item>
    /// <item><c>box</c> or <c>cube</c>: size [1] as one number or "x,y,z"</item>
    /// <item><c>cylinder</c>: radius [0.5], height [2], segments [24]</item>
    /// <item><c>cone</c>: radius [0.5], height [1], segments [24]</item>
    /// <item><c>quad</c>: width [1], height [1]</item>
    /// <item><c>plane</c>: width [10], depth [10], subdivisions [10]</item>
    /// <item><c>torus</c>: majorRadius [0.5], minorRadius [0.2], majorSegments [32], minorSegments [12]</item>
    /// </list>
    /// Throws <see cref="FormatException"/> naming what is wrong (unknown kind or key, bad number).
    /// </summary>
    public static Mesh FromName(string text)
    {
        if (TryFromName(text, out var mesh, out var error)) return mesh!;
        throw new FormatException(error);
    }

    public static bool TryFromName(string? text, out Mesh? mesh, out string? error)
    {
        mesh = null; error = null;
        var s = (text ?? "").Trim();
        if (s.StartsWith('@')) s = s[1..];
        if (s.StartsWith("mesh/", StringComparison.OrdinalIgnoreCase)) s = s[5..];
        int q = s.IndexOf('?');
        string kind = (q < 0 ? s : s[..q]).Trim().ToLowerInvariant();
        var args = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (q >= 0)
        {
            foreach (var part in s[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) { error = $"mesh '{text}': '{part}' is not KEY=VALUE"; return false; }
                args[part[..eq].Trim()] = part[(eq + 1)..].Trim();
            }
        }
        string[] keys = kind switch
        {
            "capsule" => ["radius", "height", "segments", "rings"],
            "sphere" => ["radius", "segments", "rings"],
            "box" or "cube" => ["size"],
            "cylinder" or "cone" => ["radius", "height", "segments"],
            "quad" => ["width", "height"],
            "plane" => ["width", "depth", "subdivisions"],
            "torus" => ["majorRadius", "minorRadius", "majorSegments", "minorSegments"],
            _ => [],
        };
        if (keys.Length == 0)
        {
            error = $"mesh '{text}': unknown primitive '{kind}' (capsule, sphere, box, cylinder, cone, quad, plane, torus)";
            return false;
        }
        foreach (var key in args.Keys)
            if (Array.FindIndex(keys, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) < 0)
            {
                error = $"mesh '{text}': '{kind}' has no parameter '{key}' (it takes {string.Join(", ", keys)})";
                return false;
            }
        try
        {
            mesh = kind switch
            {
                "capsule" => Capsule(F(args, "radius", 0.5f), F(args, "height", 2f), I(args, "segments", 24), I(args, "rings", 8)),
                "sphere" => Sphere(F(args, "radius", 0.5f), I(args, "segments", 24), I(args, "rings", 16)),
                "box" or "cube" => Box(V(args, "size", Vector3.One)),
                "cylinder" => Cylinder(F(args, "radius", 0.5f), F(args, "height", 2f), I(args, "segments", 24)),
                "cone" => Cone(F(args, "radius", 0.5f), F(args, "height", 1f), I(args, "segments", 24)),
                "quad" => Quad(F(args, "width", 1f), F(args, "height", 1f)),
                "plane" => Plane(F(args, "width", 10f), F(args, "depth", 10f), I(args, "subdivisions", 10)),
                _ => Torus(F(args, "majorRadius", 0.5f), F(args, "minorRadius", 0.2f), I(args, "majorSegments", 32), I(args, "minorSegments", 12)),
            };
            return true;
        }
        catch (FormatException e)
        {
            error = $"mesh '{text}': {e.Message}";
            return false;
        }
    }

    private static float F(Dictionary<string, string> a, string key, float def)
    {
        if (!a.TryGetValue(key, out var s)) return def;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0) return v;
        throw new FormatException($"{key} must be a positive number, not '{s}'");
    }

    private static int I(Dictionary<string, string> a, string key, int def)
    {
        if (!a.TryGetValue(key, out var s)) return def;
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 && v <= MaxSegments) return v;
        throw new FormatException($"{key} must be a whole number from 1 to {MaxSegments}, not '{s}'");
    }

    private static Vector3 V(Dictionary<string, string> a, string key, Vector3 def)
    {
        if (!a.TryGetValue(key, out var s)) return def;
        var parts = s.Split(',');
        if (parts.Length == 1) return new Vector3(F(a, key, 1));
        if (parts.Length != 3) throw new FormatException($"{key} must be one number or x,y,z, not '{s}'");
        var r = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]) || r[i] <= 0)
                throw new FormatException($"{key} must be positive numbers x,y,z, not '{s}'");
        return new Vector3(r[0], r[1], r[2]);
    }

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
    private static int Segs(int s) => Math.Clamp(s, 3, MaxSegments);

    private static Mesh Cached(Key key, Func<Key, Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m))
            {
                Cache[key] = m = build(key);
                Made[m] = key;
            }
            return m;
        }
    }

    private static readonly Dictionary<Mesh, Key> Made = new(ReferenceEqualityComparer.Instance);

    /// <summary>True for a primitive made here: shared, and kept for as long as the game runs.</summary>
    public static bool IsShared(Mesh mesh)
    {
        lock (Cache) return Made.ContainsKey(mesh);
    }

    /// <summary>The fewest segments around a round primitive made here (a coarser one looks like a polygon).</summary>
    public const int FewestSegments = 6;

    /// <summary>
    /// For a round primitive made here (capsule, sphere, cylinder, cone, torus): its radius around
    /// its axis (the tube's for a torus) and its segments around. False for any other mesh.
    /// </summary>
    public static bool IsRound(Mesh mesh, out float radius, out int segments)
    {
        radius = 0; segments = 0;
        Key k;
        lock (Cache)
            if (!Made.TryGetValue(mesh, out k)) return false;
        switch (k.Kind)
        {
            case "capsule" or "sphere" or "cylinder" or "cone": radius = k.A; segments = k.I; return true;
            case "torus": radius = k.B; segments = Math.Min(k.I, k.J); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The same round primitive with about <paramref name="segments"/> around (never more than it
    /// has, never fewer than <see cref="FewestSegments"/>), its rings cut in the same proportion; a
    /// mesh that is not a round primitive comes back as it is. Made once per count and shared.
    /// </summary>
    public static Mesh WithSegments(Mesh mesh, int segments)
    {
        Key k;
        lock (Cache)
            if (!Made.TryGetValue(mesh, out k)) return mesh;
        if (!IsRound(mesh, out _, out int around) || around <= FewestSegments) return mesh;
        int n = Math.Clamp(segments, FewestSegments, around);
        if (n == around) return mesh;
        float share = n / (float)around;
        int Cut(int count, int least) => Math.Max(least, (int)MathF.Round(count * share));
        return k.Kind switch
        {
            "capsule" => Capsule(k.A, k.B, n, Cut(k.J, 2)),
            "sphere" => Sphere(k.A, n, Cut(k.J, 4)),
            "cylinder" => Cylinder(k.A, k.B, n),
            "cone" => Cone(k.A, k.B, n),
            "torus" => Torus(k.A, k.B, Cut(k.I, FewestSegments), Cut(k.J, FewestSegments)),
            _ => mesh,
        };
    }

    /// <summary>One latitude of a shape of revolution: height, radius, and the normal's up and outward parts.</summary>
    private readonly record struct Row(float Y, float Radius, float NormalY, float NormalR);

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); return _v.Count - 1; }
        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>Rows from top to bottom swept around Y; the seam column is doubled for the uvs.</summary>
        public void Lathe(IReadOnlyList<Row> rows, int segments, float heightForUv)
        {
            int start = _v.Count, w = segments + 1;
            float top = rows[0].Y;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                for (int j = 0; j <= segments; j++)
                {
                    float t = MathF.Tau * j / segments, c = MathF.Cos(t), s = MathF.Sin(t);
                    if (j == segments) { c = 1; s = 0; }
                    Vertex(new Vector3(row.Radius * c, row.Y, row.Radius * s),
                        Vector3.Normalize(new Vector3(row.NormalR * c, row.NormalY, row.NormalR * s)),
                        new Vector2((float)j / segments, (top - row.Y) / heightForUv));
                }
            }
            for (int r = 0; r + 1 < rows.Count; r++)
            {
                if (rows[r].Radius == 0 && rows[r + 1].Radius == 0) continue;
                for (int j = 0; j < segments; j++)
                {
                    int a = start + r * w + j, b = a + 1, c = a + w, d = c + 1;
                    if (rows[r].Radius > 0) Tri(a, b, c);
                    if (rows[r + 1].Radius > 0) Tri(b, d, c);
                }
            }
        }

        public void Disc(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float t = MathF.Tau * j / segments, c = MathF.Cos(t), s = MathF.Sin(t);
                Vertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                int a = centre + 1 + j;
                if (up) Tri(centre, a + 1, a); else Tri(centre, a, a + 1);
            }
        }

        /// <summary>A rectangle centred at <paramref name="c"/> facing <paramref name="n"/>; u is the half-width axis.</summary>
        public void Face(Vector3 c, Vector3 n, Vector3 u, float halfV)
        {
            var v = Vector3.Normalize(Vector3.Cross(u, n)) * halfV; // cross(u, v) = −n keeps the winding facing n
            int p00 = Vertex(c - u - v, n, new Vector2(0, 0));
            int p10 = Vertex(c + u - v, n, new Vector2(1, 0));
            int p01 = Vertex(c - u + v, n, new Vector2(0, 1));
            int p11 = Vertex(c + u + v, n, new Vector2(1, 1));
            Tri(p00, p11, p10); Tri(p11, p00, p01);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.Set(_v.ToArray(), _t.ToArray(), _n.ToArray(), _uv.ToArray());
            return m;
        }
    }
}

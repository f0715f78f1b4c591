/*
 * Cuts one unchanging capsule again and again and prints the mean time per cut and the worst
 * volume error. Each pass derives a plane from its index, slices, compares the two pieces' summed
 * volume with the whole and destroys the pieces. The planes depend on the index alone, so every
 * run makes the same cuts.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>Cuts a capsule of about 2,000 triangles along varied planes; time per cut and how well the volumes add up.</summary>
public sealed class SlicerBenchmark : IBenchmark
{
    public string Name => "slicer";
    public string Description => "mesh slicer on a 2,000-triangle capsule: us per cut, volume error";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var mesh = Primitives.Capsule(0.5f, 2f, 25, 20);
        var target = new SceneObject(host.Engine, "Capsule");
        target.AddComponent<MeshFilter>().Mesh = mesh;
        target.AddComponent<MeshRenderer>();
        target.AddComponent<SliceSettings>();
        float whole = Volume(mesh);

        const int cuts = 200;
        double worstError = 0;
        var watch = new System.Diagnostics.Stopwatch();
        // The 20 passes below zero warm the code up untimed, though their volume errors still
        // count. Pass 0 has a = 0, which gives the normal (0, 1.5, 1) and distance 0.
        for (int i = -20; i < cuts; i++)
        {
            float a = i * 0.37f;
            var normal = new Vector3(MathF.Sin(a), 1.5f, MathF.Cos(a * 1.3f));
            float distance = 0.6f * MathF.Sin(a * 0.7f);
            if (i >= 0) watch.Start();
            var pieces = MeshSlicer.Slice(target, normal, distance);
            if (i >= 0) watch.Stop();
            // A null result means there are no pieces to compare; the time spent on it stays in
            // the mean.
            if (pieces == null) continue;
            float sum = Volume(pieces[0].GetComponent<MeshFilter>()!.Mesh!) + Volume(pieces[1].GetComponent<MeshFilter>()!.Mesh!);
            worstError = Math.Max(worstError, Math.Abs(sum - whole) / whole * 100.0);
            SceneObject.Destroy(pieces[0]);
            SceneObject.Destroy(pieces[1]);
            host.Step();
        }
        Program.Print("slice_volume_error_pct", worstError);
        Program.Print("slice_us", watch.Elapsed.TotalMicroseconds / cuts);
        Program.Print("slice_triangles", mesh.IndexCount / 3);
    }

    /// <summary>
    /// Sums signed tetrahedra from the origin to each triangle, which gives the volume only for a
    /// closed mesh with consistent winding. For corners (1,0,0), (0,1,0), (0,0,1) and the origin,
    /// the slanted face adds 1, the three faces touching the origin add 0, and the result is 1/6.
    /// </summary>
    private static float Volume(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return (float)(sum / 6.0);
    }
}

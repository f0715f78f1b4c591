/*
 * Measures a saber in two phases on one headless host, in a scene registered with an empty
 * builder. The first phase swings the hand and counts the bytes each frame allocates. The second
 * lays the blade flat, moves it through a fresh prop each round and times only the call that ends
 * the contact. Both phases drive the same hand, blade and saber objects, and the blade and the
 * saber hang under the hand, so moving the hand moves everything.
 */
using System.Numerics;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>A lightsaber swinging (trail bytes per frame) and cutting a prop of 1,000 triangles.</summary>
public sealed class SaberBenchmark : IBenchmark
{
    public string Name => "saber";

    public string Description => "lightsaber trail bytes per frame while swinging, and the time of one cut of a 1,000-triangle prop";

    public void Run(string[] args)
    {
        // The first argument sets the number of timed cuts; a missing or non-numeric one gives 50.
        int cuts = args.Length > 0 && int.TryParse(args[0], out int c) ? c : 50;
        var host = new HeadlessHost();
        host.Engine.SceneManager.Register(0, "saber", _ => { });
        host.Engine.SceneManager.LoadSceneNow(0);

        var hand = new SceneObject("Hand");
        var blade = new SceneObject("Blade", hand.Transform);
        blade.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.Unlit, Color.White, "Blade");
        var @base = new SceneObject("Base", blade.Transform);
        var tip = new SceneObject("Tip", blade.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var saberObject = new SceneObject("Saber", hand.Transform);
        var trail = new SceneObject("Trail", saberObject.Transform);
        trail.AddComponent<MeshFilter>();
        trail.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.Additive, Color.White, "Trail");
        var saber = saberObject.AddComponent<Lighsaber>()
            .Set("_blade", blade).Set("_tip", tip).Set("_base", @base).Set("_meshParent", trail);

        int frame = 0;
        void Swing()
        {
            frame++;
            // The angle runs between -1.5 and 1.5 radians, about 86 degrees to each side, and one
            // full swing takes about 63 frames (2 pi / 0.1).
            hand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(frame * 0.1f) * 1.5f);
            host.Step();
        }
        var (_, bytes) = Measure.Loop(600, 6000, Swing);
        Program.Print("saber_trail_bytes_per_frame", bytes);

        // The blade lies along z and sweeps through the prop in x: a horizontal cut.
        var mesh = Primitives.Sphere(0.5f, 50, 11);
        Program.Print("saber_prop_triangles", mesh.IndexCount / 3);
        double totalMs = 0;
        // A quarter turn about x carries the tip from (0, 1, 0) to (0, 0, 1), so the blade covers
        // z 0 to 1, the full depth of a prop of radius 0.5 centred at z 0.5.
        hand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (int i = 0; i < cuts + 5; i++)
        {
            var prop = new SceneObject("Prop");
            prop.Transform.Position = new Vector3(0, 1, 0.5f);
            prop.AddComponent<MeshFilter>().Mesh = mesh;
            prop.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.Lit, Color.White, "Wood");
            var collider = prop.AddComponent<BoxCollider>();
            prop.AddComponent<SliceSettings>();
            // Height 1.1 against the prop's centre at 1 puts the cut 0.1 above the middle. Each
            // move is followed by a step before the trigger method is called by hand, so entry
            // happens at x = -1 and exit at x = 1, on opposite sides of the prop.
            hand.Transform.Position = new Vector3(-1, 1.1f, 0);
            host.Step();
            saber.TriggerEntered(collider);
            hand.Transform.Position = new Vector3(1, 1.1f, 0);
            host.Step();

            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            saber.TriggerExited(collider);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i >= 5) totalMs += ms; // the first cuts warm the code up
            // Pieces are found by name among the scene's roots and destroyed here, so the next
            // round counts only its own. A count other than two is reported, but the run goes on
            // and its time stays in the mean.
            int pieces = 0;
            foreach (var root in host.Engine.SceneManager.ActiveScene.Roots)
                if (root.Name.StartsWith("Prop (cut", StringComparison.Ordinal)) { pieces++; SceneObject.Destroy(root); }
            if (pieces != 2) Console.Error.WriteLine($"cut {i} made {pieces} pieces");
            SceneObject.Destroy(prop);
            host.Step();
        }
        Program.Print("saber_cut_ms", totalMs / cuts);
    }
}

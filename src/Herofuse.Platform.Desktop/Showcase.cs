/*
 * Fills an engine with a ready-made scene: camera, sun, ground, a roped platform and posed
 * figures. Build places the props through Part and calls Figure for each fighter; Figure hangs its
 * pieces under one root, using Limb for arms and legs, and Limb turns a capsule into place with
 * FromTo. The figure count chooses between a close duel (up to 2) and a wider stage with rows, and
 * the same threshold sets camera, platform size and layout, so these have to change together.
 * Build removes nothing first, so it adds to whatever the engine already holds.
 */
using System.Numerics;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// A small arena built in code: fighters of primitives on a lit platform, for screenshots, the
/// window smoke test and the render benchmark.
/// </summary>
public static class Showcase
{
    private static readonly Color Sand = Color.FromHex("#F1D6A3");
    private static readonly Color Grass = Color.FromHex("#86BF74");
    private static readonly Color Rope = Color.FromHex("#E0614B");
    private static readonly Color Post = Color.FromHex("#F7F1E8");
    /// <summary>
    /// The duel uses entries 0 and 1; the rows cycle through the whole array by index modulo its
    /// length.
    /// </summary>
    private static readonly Color[] Teams =
    [
        Color.FromHex("#3A78D8"), Color.FromHex("#E2483D"), Color.FromHex("#F2B233"),
        Color.FromHex("#8E5CD9"), Color.FromHex("#2FB58C"),
    ];

    /// <summary>Camera, sun, platform and <paramref name="figures"/> stick figures (2 face each other; more stand in rows).</summary>
    public static void Build(Engine engine, int figures = 2)
    {
        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.1f;
        camera.FarClip = 120f;
        camera.SkyGradient = true;
        camera.SkyTop = Color.FromHex("#4C9BE3");
        camera.SkyBottom = Color.FromHex("#FFE4C4");
        var camPos = figures > 2 ? new Vector3(0, 7.5f, -15f) : new Vector3(0, 3.4f, -8.5f);
        cam.Transform.Position = camPos;
        // LookRotation gets a direction, hence target minus position: for rows (0, 1.5, 2) - (0,
        // 7.5, -15) = (0, -6, 17), a downward look along +z.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, figures > 2 ? 1.5f : 1.2f, figures > 2 ? 2f : 0) - camPos);

        var sun = new SceneObject(engine, "Sun");
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF0D8");
        light.Intensity = 1.05f;
        light.Ambient = Color.FromHex("#8A93AE");
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.72f;
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.55f, -1f, 0.45f));

        var lit = (Color c, float gloss) => new Material(Material.Lit, c) { Glossiness = gloss };
        // Lies 0.01 under y = 0, where the platform's base rests, so the two faces do not share a
        // plane and flicker.
        var ground = Part(engine, "Ground", null, Primitives.Plane(80, 80, 4), lit(Grass, 0.05f), new Vector3(0, -0.01f, 0));
        // Part adds a MeshRenderer to each object it makes, so the lookup finds one.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        float ring = figures > 2 ? 7.5f : 3.6f;
        // Centred at 0.15 with height 0.3, the top comes out at y = 0.3, the height at which the
        // figures are placed.
        Part(engine, "Platform", null, Primitives.Cylinder(ring, 0.3f, 48), lit(Sand, 0.15f), new Vector3(0, 0.15f, 0));
        for (int i = 0; i < 4; i++)
        {
            // Starts at 45 degrees and steps by 90, which puts the posts on the diagonals; for
            // ring 3.6 the first stands at x = z = 2.34.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var p = new Vector3(MathF.Cos(a) * ring * 0.92f, 0.9f, MathF.Sin(a) * ring * 0.92f);
            Part(engine, "Post", null, Primitives.Cylinder(0.09f, 1.5f, 16), lit(Post, 0.4f), p);
            Part(engine, "Cap", null, Primitives.Sphere(0.14f), lit(Rope, 0.6f), p + new Vector3(0, 0.78f, 0));
        }
        // Shares the 0.92 factor with the posts, so the rope runs through them; change both
        // together.
        Part(engine, "Rope", null, Primitives.Torus(ring * 0.92f, 0.045f, 64, 8), lit(Rope, 0.5f), new Vector3(0, 1.25f, 0));

        // Counts below 2, even 0, still get the first figure and the shield; the second figure
        // needs exactly 2.
        if (figures <= 2)
        {
            Figure(engine, new Vector3(-1.1f, 0.3f, 0), 90f, Teams[0], withHammer: true);
            if (figures == 2) Figure(engine, new Vector3(1.1f, 0.3f, 0), -90f, Teams[1], withHammer: false);
            var bubble = new Material(Material.Transparent, new Color(0.55f, 0.85f, 1f, 0.28f)) { Glossiness = 0.9f };
            Part(engine, "Shield", null, Primitives.Sphere(0.62f, 32, 20), bubble, new Vector3(1.1f, 1.55f, 0));
            return;
        }
        int perRow = 5;
        for (int i = 0; i < figures; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Columns are centred on x = 0, from -4.8 to 4.8, and rows go back from z = -2.5.
            // Figure 7 is row 1, column 2: x = 0, z = -0.3.
            var at = new Vector3((col - (perRow - 1) * 0.5f) * 2.4f, 0.3f, row * 2.2f - 2.5f);
            // Yaws of 150 and -150 turn neighbours mostly towards the camera, 30 degrees to either
            // side. With five colours and five per row, each column has a single colour.
            Figure(engine, at, (i & 1) == 0 ? 150f : -150f, Teams[i % Teams.Length], withHammer: (i % 3) == 0);
        }
    }

    /// <summary>A stick figure: head, torso, limbs as capsules; optionally a hammer in the right hand.</summary>
    public static SceneObject Figure(Engine engine, Vector3 at, float yaw, Color color, bool withHammer)
    {
        // The root sits at the feet and the pieces use positions local to it, so moving or turning
        // the returned object carries the whole figure.
        var root = new SceneObject(engine, "Figure");
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var body = new Material(Material.Lit, color) { Glossiness = 0.45f };
        var skin = new Material(Material.Lit, Color.FromHex("#FBEBDD")) { Glossiness = 0.3f };
        var t = root.Transform;
        Part(engine, "Head", t, Primitives.Sphere(0.26f), skin, new Vector3(0, 1.72f, 0));
        Part(engine, "Torso", t, Primitives.Capsule(0.13f, 0.85f), body, new Vector3(0, 1.12f, 0));
        Limb(engine, t, body, new Vector3(0.08f, 0.72f, 0), new Vector3(0.22f, 0.02f, 0.12f));
        Limb(engine, t, body, new Vector3(-0.08f, 0.72f, 0), new Vector3(-0.2f, 0.02f, -0.1f));
        Limb(engine, t, body, new Vector3(0.12f, 1.42f, 0), new Vector3(0.5f, 1.05f, 0.35f));
        Limb(engine, t, body, new Vector3(-0.12f, 1.42f, 0), new Vector3(-0.45f, 1.2f, 0.32f));
        if (withHammer)
        {
            var wood = new Material(Material.Lit, Color.FromHex("#9A6A43")) { Glossiness = 0.2f };
            var steel = new Material(Material.Lit, Color.FromHex("#B9C3CF")) { Glossiness = 0.85f };
            // Hangs on the figure's root, not on the arm, so it must be moved by hand if the arm
            // ending at (0.5, 1.05, 0.35) changes.
            var handle = Part(engine, "Hammer", t, Primitives.Cylinder(0.035f, 0.9f, 12), wood, new Vector3(0.5f, 1.3f, 0.4f));
            handle.Transform.LocalRotation = MathUtil.FromEuler(-25f, 0, -20f);
            // Half of the handle's 0.9 length puts the head at its tip; as a child of the handle
            // it follows the tilt.
            Part(engine, "Head", handle.Transform, Primitives.Box(new Vector3(0.34f, 0.18f, 0.18f)), steel, new Vector3(0, 0.45f, 0));
        }
        return root;
    }

    /// <summary>
    /// Spans a capsule between two joints in the parent's space. The points must differ, as the
    /// direction is divided by their distance.
    /// </summary>
    private static void Limb(Engine engine, Transform parent, Material m, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        // The added 0.15 is twice the radius, letting the limb reach past both joints and overlap
        // the body.
        var o = Part(engine, "Limb", parent, Primitives.Capsule(0.075f, len + 0.15f), m, (from + to) * 0.5f);
        o.Transform.LocalRotation = FromTo(Vector3.UnitY, d / len);
    }

    /// <summary>
    /// Gives the shortest rotation from a to b. Both must have length 1, because the angle is the
    /// arc cosine of their dot product.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float dot = Vector3.Dot(a, b);
        // Parallel vectors leave no usable axis. For opposite ones a half turn about X works
        // because a is the Y axis in Limb's call; another a might need another axis.
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>
    /// Sets position only; callers that need a turn, such as Limb, set LocalRotation on the
    /// returned object.
    /// </summary>
    public static SceneObject Part(Engine engine, string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        var o = new SceneObject(engine, name, parent);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}

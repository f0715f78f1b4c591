/*
 * Builds a demo scene entirely in code, with no content files. Build sets up the camera, the sun
 * and a ringed platform, adds the screen UI, and then lays out either a close duel or rows of five
 * figures. Meshes go through Part, which turns a mesh and a material into a placed scene object;
 * Figure assembles its body from such parts, and Limb derives the pose of each arm and leg from
 * two joint positions. Nothing is kept between calls except the fixed colours, so everything made
 * belongs to the engine passed in.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse;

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
        camera.FarClip = 150f;
        camera.SkyGradient = true;
        camera.SkyTop = Color.FromHex("#4C9BE3");
        camera.SkyBottom = Color.FromHex("#FFE4C4");
        // More than two figures need a wider view, so the camera moves back and up here; the same
        // test picks the look target below and the ring radius, and the three must agree for the
        // platform to stay in frame.
        var camPos = figures > 2 ? new Vector3(0, 7.5f, -15f) : new Vector3(0, 3.4f, -8.5f);
        cam.Transform.Position = camPos;
        // LookRotation is given a direction, so the camera position is subtracted from the target.
        // For the duel that is (0, 1.2, 0) - (0, 3.4, -8.5) = (0, -2.2, 8.5): forward and slightly
        // down.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, figures > 2 ? 1.5f : 1.2f, figures > 2 ? 2f : 0) - camPos);

        var sun = new SceneObject(engine, "Sun");
        var light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF0D8");
        light.Intensity = 1.05f;
        light.Ambient = Color.FromHex("#8A93AE");
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.72f;
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.55f, -1f, 0.45f));

        // Makes a new material on every call, so changing the one on a post or cap later leaves
        // the others alone.
        var lit = (Color c, float gloss) => new Material(Material.Lit, c) { Glossiness = gloss };
        // The ground lies 0.01 below zero because the platform's underside is at zero; two faces
        // at the same height would flicker against each other.
        var ground = Part(engine, "Ground", null, Primitives.Plane(300, 300, 4), lit(Grass, 0.05f), new Vector3(0, -0.01f, 0));
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        float ring = figures > 2 ? 7.5f : 3.6f;
        // A height of 0.3 centred at 0.15 puts the top at y = 0.3, the height at which figures are
        // placed below. Change one and the other must follow.
        Part(engine, "Platform", null, Primitives.Cylinder(ring, 0.3f, 48), lit(Sand, 0.15f), new Vector3(0, 0.15f, 0));
        for (int i = 0; i < 4; i++)
        {
            // Posts stand at 45, 135, 225 and 315 degrees, at 92% of the radius to stay inside the
            // edge. With a ring of 3.6 the first is at x = z = 3.6 * 0.92 * 0.707, about 2.34.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var p = new Vector3(MathF.Cos(a) * ring * 0.92f, 0.9f, MathF.Sin(a) * ring * 0.92f);
            Part(engine, "Post", null, Primitives.Cylinder(0.09f, 1.5f, 16), lit(Post, 0.4f), p);
            // A post is 1.5 high, so its top is 0.75 above its centre; 0.78 sets the ball just on
            // top of it.
            Part(engine, "Cap", null, Primitives.Sphere(0.14f), lit(Rope, 0.6f), p + new Vector3(0, 0.78f, 0));
        }
        // Uses the posts' 0.92 factor so that the rope runs through all four of them.
        Part(engine, "Rope", null, Primitives.Torus(ring * 0.92f, 0.045f, 64, 8), lit(Rope, 0.5f), new Vector3(0, 1.25f, 0));

        ScreenUi(engine);
        // The duel branch also takes counts below two: the blue fighter, the bubble and the sparks
        // are placed whatever the count, and just the red fighter depends on it being exactly 2.
        if (figures <= 2)
        {
            var blue = Figure(engine, new Vector3(-1.1f, 0.3f, 0), 90f, Teams[0], withHammer: true);
            HealthBar(engine, blue.Transform, 0.8f, Color.FromHex("#4CD964"));
            if (figures == 2)
            {
                var red = Figure(engine, new Vector3(1.1f, 0.3f, 0), -90f, Teams[1], withHammer: false);
                HealthBar(engine, red.Transform, 0.35f, Color.FromHex("#FF5A4E"));
            }
            var bubble = new Material(Material.Transparent, new Color(0.55f, 0.85f, 1f, 0.28f)) { Glossiness = 0.9f };
            Part(engine, "Shield", null, Primitives.Sphere(0.62f, 32, 20), bubble, new Vector3(1.1f, 1.55f, 0));
            Sparks(engine, null, new Vector3(0.35f, 1.45f, 0));
            return;
        }
        int perRow = 5;
        for (int i = 0; i < figures; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Centres the five columns on x = 0 and starts the rows at z = -2.5. Figure 7 has row
            // 1 and column 2, so it stands at x = (2 - 2) * 2.4 = 0 and z = 2.2 - 2.5 = -0.3.
            var at = new Vector3((col - (perRow - 1) * 0.5f) * 2.4f, 0.3f, row * 2.2f - 2.5f);
            // Neighbours turn to opposite sides. The five team colours match the five columns, so
            // a column keeps one colour; a hammer goes to figures 0, 3, 6 and so on.
            var f = Figure(engine, at, (i & 1) == 0 ? 150f : -150f, Teams[i % Teams.Length], withHammer: (i % 3) == 0);
            // The fill grows with the index so that the bars differ: figure 0 shows 0.3 and figure
            // 10 shows 0.65.
            HealthBar(engine, f.Transform, 0.3f + 0.035f * i, Color.FromHex(i % 2 == 0 ? "#4CD964" : "#FF5A4E"));
            Sparks(engine, f.Transform, new Vector3(0.3f, 1.4f, 0.3f));
        }
    }

    /// <summary>Hit sparks: a looping additive spray that falls and fades from yellow to red.</summary>
    public static ParticleSystem Sparks(Engine engine, Transform? parent, Vector3 localPosition)
    {
        // Without a parent, localPosition is a world position; with a figure as parent the offset
        // turns with its yaw.
        var o = new SceneObject(engine, "Sparks", parent);
        o.Transform.LocalPosition = localPosition;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.08f;
        ps.StartSpeed = new FloatRange(1.2f, 3.2f);
        ps.StartSize = new FloatRange(0.08f, 0.18f);
        ps.StartLifetime = new FloatRange(0.35f, 0.8f);
        ps.GravityModifier = 0.45f;
        ps.RateOverTime = 70f;
        // Leaves headroom over the steady state: 70 particles a second living at most 0.8 seconds
        // gives about 56 alive at once.
        ps.MaxParticles = 120;
        ps.StartColor = Color.FromHex("#FFB347");
        // The last colour has zero alpha while the size shrinks to a fifth, so a spark fades out
        // instead of popping away.
        ps.ColorOverLifetime = [Color.White, Color.FromHex("#FF9A3C"), new Color(0.9f, 0.2f, 0.1f, 0f)];
        ps.SizeOverLifetime = [1f, 0.7f, 0.2f];
        ps.Additive = true;
        // Sparks already emitted keep their own path in the world when the parent moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Play();
        return ps;
    }

    /// <summary>A world-space health bar floating above a figure.</summary>
    public static Slider HealthBar(Engine engine, Transform figure, float value, Color fill)
    {
        var o = new SceneObject(engine, "HealthBar", figure);
        // The head's top is at 1.72 + 0.26 = 1.98 above the feet, so 2.2 keeps the bar clear of
        // it. As a child of the figure, the bar follows it.
        o.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        o.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0.95f, 0.13f);
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 1f;
        slider.Value = value;
        slider.FillColor = fill;
        slider.BackgroundColor = new Color(0.1f, 0.1f, 0.16f, 0.75f);
        // Half the bar's height of 0.13, which makes the ends fully round.
        slider.CornerRadius = 0.065f;
        // The bar just displays a value; pointer input must not drag it.
        slider.Interactable = false;
        return slider;
    }

    /// <summary>Round banner and level line at the top, a big call-to-action button at the bottom.</summary>
    private static void ScreenUi(Engine engine)
    {
        var root = new SceneObject(engine, "Canvas");
        root.AddComponent<Canvas>();
        var t = root.Transform;

        // Offsets run from the anchor to the element's centre, so the banner covers 98 to 202
        // below the top edge. The level line, centred at 236 and 50 high, starts at 211 and clears
        // it.
        var banner = Rect(engine, t, "Banner", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(440, 104));
        var bannerImage = banner.AddComponent<Image>();
        bannerImage.Color = new Color(0.1f, 0.12f, 0.22f, 0.55f);
        bannerImage.CornerRadius = 52f;
        Label(engine, banner.Transform, "ROUND 1", 64f, Color.White, outline: true);

        var level = Rect(engine, t, "Level", new Vector2(0.5f, 1f), new Vector2(0, -236), new Vector2(520, 50));
        Label(engine, level.Transform, "LEVEL 7 · THE HAMMER", 32f, Color.FromHex("#1E2A4A"), outline: false);

        var coins = Rect(engine, t, "Coins", new Vector2(0f, 1f), new Vector2(150, -40), new Vector2(200, 64));
        var pill = coins.AddComponent<Image>();
        pill.Color = new Color(1f, 1f, 1f, 0.85f);
        pill.CornerRadius = 32f;
        var coin = Rect(engine, coins.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(46, 46));
        var coinImage = coin.AddComponent<Image>();
        coinImage.Shape = ImageShape.Circle;
        coinImage.Color = Color.FromHex("#FFC531");
        // Centred 24 right of the pill's middle, the amount spans 59 to 189 of its 200 width, just
        // past the coin, which ends at 57.
        var amount = Rect(engine, coins.Transform, "Amount", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(130, 64));
        Label(engine, amount.Transform, "1,250", 36f, Color.FromHex("#3B2A12"), outline: false);

        var button = Rect(engine, t, "FightButton", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(460, 132));
        var face = button.AddComponent<Image>();
        face.Color = Color.FromHex("#FF8A2B");
        face.CornerRadius = 66f;
        button.AddComponent<Button>();
        Label(engine, button.Transform, "FIGHT!", 70f, Color.White, outline: true);
    }

    /// <summary>
    /// Both anchors sit on one point, so the size delta is the element's real size instead of an
    /// addition to a stretched parent; the centred pivot makes position refer to its middle.
    /// </summary>
    private static SceneObject Rect(Engine engine, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(engine, name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// The text stretches over its parent, so the parent's rectangle decides where it appears. The
    /// outline flag switches the drop shadow as well; the outline colour and width have no effect
    /// while it is false.
    /// </summary>
    private static void Label(Engine engine, Transform parent, string value, float size, Color color, bool outline)
    {
        var o = new SceneObject(engine, "Text", parent);
        o.AddComponent<RectTransform>().Stretch();
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Outline = outline;
        text.OutlineColor = new Color(0.12f, 0.08f, 0.2f, 0.9f);
        text.OutlineWidth = 3f;
        text.Shadow = outline;
        text.ShadowOffset = new Vector2(0, -4);
    }

    /// <summary>A stick figure: head, torso, limbs as capsules; optionally a hammer in the right hand.</summary>
    public static SceneObject Figure(Engine engine, Vector3 at, float yaw, Color color, bool withHammer)
    {
        // The root's origin is at the feet, and the parts use local positions, so moving or
        // turning the root carries the whole body, hammer included.
        var root = new SceneObject(engine, "Figure");
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var body = new Material(Material.Lit, color) { Glossiness = 0.45f };
        var skin = new Material(Material.Lit, Color.FromHex("#FBEBDD")) { Glossiness = 0.3f };
        var t = root.Transform;
        Part(engine, "Head", t, Primitives.Sphere(0.26f), skin, new Vector3(0, 1.72f, 0));
        Part(engine, "Torso", t, Primitives.Capsule(0.13f, 0.85f), body, new Vector3(0, 1.12f, 0));
        // The first two limbs are legs, one set forward and one back, and the next two are arms
        // reaching forward; each pair of points is joint first, then tip.
        Limb(engine, t, body, new Vector3(0.08f, 0.72f, 0), new Vector3(0.22f, 0.02f, 0.12f));
        Limb(engine, t, body, new Vector3(-0.08f, 0.72f, 0), new Vector3(-0.2f, 0.02f, -0.1f));
        Limb(engine, t, body, new Vector3(0.12f, 1.42f, 0), new Vector3(0.5f, 1.05f, 0.35f));
        Limb(engine, t, body, new Vector3(-0.12f, 1.42f, 0), new Vector3(-0.45f, 1.2f, 0.32f));
        if (withHammer)
        {
            var wood = new Material(Material.Lit, Color.FromHex("#9A6A43")) { Glossiness = 0.2f };
            var steel = new Material(Material.Lit, Color.FromHex("#B9C3CF")) { Glossiness = 0.85f };
            var handle = Part(engine, "Hammer", t, Primitives.Cylinder(0.035f, 0.9f, 12), wood, new Vector3(0.5f, 1.3f, 0.4f));
            handle.Transform.LocalRotation = MathUtil.FromEuler(-25f, 0, -20f);
            // Parented to the handle and offset by half its 0.9 length, the steel head sits at the
            // tip and follows the handle's tilt.
            Part(engine, "Head", handle.Transform, Primitives.Box(new Vector3(0.34f, 0.18f, 0.18f)), steel, new Vector3(0, 0.45f, 0));
        }
        return root;
    }

    /// <summary>
    /// Places a capsule midway between two points and turns its Y axis along them. The added 0.15
    /// is twice the radius, so the round ends reach past both joints. The first leg spans (0.14,
    /// -0.7, 0.12), length about 0.72, giving a capsule of about 0.87. The points must differ, as d
    /// is divided by its length.
    /// </summary>
    private static void Limb(Engine engine, Transform parent, Material m, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        var o = Part(engine, "Limb", parent, Primitives.Capsule(0.075f, len + 0.15f), m, (from + to) * 0.5f);
        o.Transform.LocalRotation = FromTo(Vector3.UnitY, d / len);
    }

    /// <summary>
    /// Shortest rotation from a to b, both of unit length: the cross product gives the axis and the
    /// dot product the cosine of the angle.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float dot = Vector3.Dot(a, b);
        // Parallel vectors leave no axis to normalize. Same direction needs no turn; opposite
        // needs a half turn about X, which fits because the caller passes Y as a.
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product slightly beyond 1, where Acos would return NaN.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    /// <summary>
    /// With a null parent localPosition is a world position. The object is returned so that callers
    /// can still rotate it, hang children on it or switch its shadows off.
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

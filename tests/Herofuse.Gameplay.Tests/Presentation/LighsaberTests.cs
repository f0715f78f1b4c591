/*
 * Drives a saber through crates and checks its trail mesh, the plane it cuts along, and the pieces
 * or log entries that result. Rig builds the hand, blade, saber and trail. Most cutting tests pose
 * the blade, step, call Pass, pose it again, step and call Leave, because the cut comes from where
 * the blade was on entering and on leaving. Pass and Leave hand trigger events straight to the
 * saber, while the last test lets physics raise them. Pieces then finds the results by name among
 * the scene's roots.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

// The blade refuses limbs with an error on purpose: run alone, away from whole runs reading their log file.
[Collection(LevelLoopCollection.Name)]
public class LighsaberTests
{
    /// <summary>A hand holding a blade (base at the hand, tip 1 m up) and the saber with its trail.</summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Hand, Blade, Tip, Base, Saber, Trail;
        public readonly Material TrailMaterial = new(Material.Additive, Color.White, "Trail");
        public readonly Material BladeMaterial = new(Material.Unlit, Color.White, "Blade");
        public Lighsaber Component => Saber.GetComponent<Lighsaber>()!;

        public Rig(int trailFrames = 3)
        {
            // Pieces reads the active scene's roots, so a scene is loaded before the rig's objects
            // are made.
            Host.Engine.SceneManager.Register(0, "saber", _ => { });
            Host.Engine.SceneManager.LoadSceneNow(0);
            Hand = new SceneObject("Hand");
            Blade = new SceneObject("Blade", Hand.Transform);
            Blade.AddComponent<MeshRenderer>().SharedMaterial = BladeMaterial;
            Base = new SceneObject("Base", Blade.Transform);
            Tip = new SceneObject("Tip", Blade.Transform);
            Tip.Transform.LocalPosition = new Vector3(0, 1, 0);
            Saber = new SceneObject("Saber", Hand.Transform);
            // The saber and the trail start away from zero, so a test that finds them at the world
            // origin proves that they were moved there.
            Saber.Transform.LocalPosition = new Vector3(5, 5, 5);
            Trail = new SceneObject("Trail", Saber.Transform);
            Trail.Transform.LocalPosition = new Vector3(1, 2, 3);
            Trail.AddComponent<MeshFilter>();
            Trail.AddComponent<MeshRenderer>().SharedMaterial = TrailMaterial;
            Saber.AddComponent<Lighsaber>()
                .Set("_blade", Blade).Set("_tip", Tip).Set("_base", Base).Set("_meshParent", Trail)
                .Set("_trailFrameLength", trailFrames).Set("_colour", new Color(0, 0.5f, 1, 1));
        }

        /// <summary>
        /// Moves the hand without turning it and runs one frame, which adds one section to the
        /// trail.
        /// </summary>
        public void Swing(Vector3 handAt)
        {
            Hand.Transform.Position = handAt;
            Host.Step();
        }

        /// <summary>
        /// Puts the blade's base and tip at two world points without running a frame. The points
        /// must differ, since their difference is normalised.
        /// </summary>
        public void PoseBlade(Vector3 @base, Vector3 tip)
        {
            Hand.Transform.Position = @base;
            // Turn the blade's up (base to tip) onto the wanted direction.
            var dir = Vector3.Normalize(tip - @base);
            // The cross product gives the axis that turns up onto the wanted direction. For a
            // blade along +z it is +x, and the angle is acos(0), 90 degrees. Its length nears zero
            // for an upright blade, which has no usable axis and gets no rotation. The clamp keeps
            // rounding from pushing the value outside the range Acos accepts.
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            Hand.Transform.Rotation = axis.Length() < 1e-6f ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)));
            // The blade's local y now runs from base to tip, so the tip needs just the distance.
            // Points 2 apart in z put it at (0, 2, 0).
            Tip.Transform.LocalPosition = new Vector3(0, (tip - @base).Length(), 0);
        }

        /// <summary>
        /// Makes a unit cube whose mesh and collider agree in size. Without SliceSettings the saber
        /// refuses to cut it.
        /// </summary>
        public SceneObject Crate(Vector3 at, bool sliceable = true)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = at;
            o.AddComponent<MeshFilter>().Mesh = Primitives.Box(Vector3.One);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.Lit, Color.White, "Wood");
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            // With gravity off, the velocities read after a cut hold nothing but the cut's own
            // push.
            if (sliceable) o.AddComponent<SliceSettings>().UseGravity = false;
            return o;
        }

        /// <summary>
        /// Raises the enter event without physics, so the test decides in which frame the saber
        /// records its entering pose. The target must have a collider.
        /// </summary>
        public void Pass(SceneObject target)
        {
            var collider = target.GetComponent<Collider>()!;
            Engine.DispatchTriggerEnter(Saber, collider);
        }

        /// <summary>
        /// The exit event ends the swing, and it is here that the saber cuts, using the pose the
        /// blade has now.
        /// </summary>
        public void Leave(SceneObject target) => Engine.DispatchTriggerExit(Saber, target.GetComponent<Collider>()!);

        /// <summary>
        /// Recognises pieces by the "(cut" in their names and passes over destroyed roots. The list
        /// is empty when nothing was cut.
        /// </summary>
        public List<SceneObject> Pieces()
        {
            var found = new List<SceneObject>();
            foreach (var root in Host.Engine.SceneManager.ActiveScene.Roots)
                if (!root.IsDestroyed && root.Name.Contains("(cut")) found.Add(root);
            return found;
        }
    }

    [Fact]
    public void The_saber_leaves_the_hand_and_tints_copies_of_its_materials()
    {
        var rig = new Rig();
        rig.Hand.Transform.Position = new Vector3(0, 1, 0);
        rig.Host.Step();

        // By the end of the first frame the saber has no parent and sits at the origin with its
        // trail, so the hand's later moves do not carry the trail mesh along.
        Assert.Null(rig.Saber.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.Saber.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Trail.Transform.Position);
        var trail = rig.Trail.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var blade = rig.Blade.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(rig.TrailMaterial, trail);
        Assert.NotSame(rig.BladeMaterial, blade);
        Assert.Equal(new Color(0, 0.5f, 1, 1), trail.GetColor(Lighsaber.TrailColorProperty));
        Assert.Equal(new Color(0, 0.5f, 1, 1), blade.GetColor(Lighsaber.BladeColorProperty));
        // The authored material lacks the colour property altogether, which shows that the tint
        // went to the copy and not to a material other objects may share.
        Assert.False(rig.TrailMaterial.HasProperty(Lighsaber.TrailColorProperty));
        Assert.Same(rig.Component.TrailMesh, rig.Trail.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void The_fourth_frame_overwrites_the_first_slot_of_a_three_frame_trail()
    {
        var rig = new Rig(trailFrames: 3);
        var at = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) };
        rig.Swing(at[0]);
        // The array is kept from the first frame so that the later identity check can tell writing
        // in place from replacing it.
        var vertices = rig.Component.TrailMesh!.Vertices;
        for (int frame = 1; frame < 4; frame++)
        {
            // Checked before the swing, this is the offset the next section is written to: 12,
            // then 24, then 36, which wraps to 0. Taking the remainder on both sides accepts a
            // counter that reads either 36 or 0 at the wrap.
            Assert.Equal(frame * Lighsaber.NUM_VERTICES % 36, rig.Component.FrameCount % 36);
            rig.Swing(at[frame]);
        }

        var mesh = rig.Component.TrailMesh!;
        Assert.Equal(36, mesh.VertexCount);
        Assert.Same(vertices, mesh.Vertices); // written in place, frame after frame
        // The indices simply count up, so no vertex is shared and a slot can be rewritten without
        // touching its neighbours.
        Assert.Equal(Enumerable.Range(0, 36), mesh.Triangles);
        var up = new Vector3(0, 1, 0);
        // Slot 0 now holds the fourth frame: B, T, PT, B, PT, T, PT, B, PB, PT, PB, B.
        var b = at[3]; var t = at[3] + up; var pb = at[2]; var pt = at[2] + up;
        Assert.Equal(new[] { b, t, pt, b, pt, t, pt, b, pb, pt, pb, b }, mesh.Vertices[..12]);
        // Slots 1 and 2 still hold the second and third frames.
        Assert.Equal(at[1], mesh.Vertices[12]);
        // Position 8 in a slot is PB, the base one frame earlier, so the second frame's slot holds
        // the first position there.
        Assert.Equal(at[0], mesh.Vertices[12 + 8]);
        Assert.Equal(at[2] + up, mesh.Vertices[24 + 1]);
        // The newest quad is brightest at the blade; the oldest has faded out at its far edge.
        Assert.Equal(1f, mesh.Colors![0].A);
        // Position 2 is PT, the trailing edge of the section, which is dimmer than the blade edge
        // at position 0.
        Assert.True(mesh.Colors[2].A < mesh.Colors[0].A);
        // After the fourth frame slot 1 is the oldest one left, so its trailing edge is fully
        // transparent.
        Assert.Equal(0f, mesh.Colors[12 + 2].A);
    }

    /// <summary>
    /// Sine and cosine of 45 degrees, the components of a unit normal tilted halfway between two
    /// axes.
    /// </summary>
    private const float H = 0.70710678f;

    /// <summary>
    /// The distance is minus the dot product of the normal and a point on the plane, in the
    /// object's space. In the first case the tip (1, 1, 1) becomes (1, 0.5, 1) for an object raised
    /// by 0.5, so with normal up it is -0.5. Flipping the plane negates both values, as in the
    /// fourth case, where -1 becomes 1.
    /// </summary>
    public static IEnumerable<object?[]> Planes => new[]
    {
        // object pose; enter tip, enter base, exit tip; expected normal (after the flip) and distance; normal before the flip
        new object?[] { Vector3.UnitY * 0.5f, Quaternion.Identity, 1f,
            new Vector3(1, 1, 1), new Vector3(1, 1, 0), new Vector3(0, 1, 1), Vector3.UnitY, -0.5f, Vector3.UnitY },
        // The same sweep the other way: the normal points down and the plane is flipped.
        new object?[] { Vector3.UnitY * 0.5f, Quaternion.Identity, 1f,
            new Vector3(0, 1, 1), new Vector3(0, 1, 0), new Vector3(1, 1, 1), Vector3.UnitY, -0.5f, -Vector3.UnitY },
        // Tilted 45 degrees: the world's up is half the object's +x, half its +y.
        new object?[] { Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), 1f,
            new Vector3(1, 1, 1), new Vector3(1, 1, 0), new Vector3(0, 1, 1), new Vector3(H, H, 0), -1f, new Vector3(H, H, 0) },
        // Tilted past the side: the world's up points down the object's y, so the plane flips.
        new object?[] { Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 3 / 4), 1f,
            new Vector3(1, 1, 1), new Vector3(1, 1, 0), new Vector3(0, 1, 1), new Vector3(-H, H, 0), 1f, new Vector3(H, -H, 0) },
        // Scaled by 2: the normal stays a unit vector, the point is halved.
        new object?[] { Vector3.Zero, Quaternion.Identity, 2f,
            new Vector3(1, 1, 1), new Vector3(1, 1, 0), new Vector3(0, 1, 1), Vector3.UnitY, -0.5f, Vector3.UnitY },
        // A vertical sweep across: a vertical plane, no flip.
        new object?[] { Vector3.Zero, Quaternion.Identity, 1f,
            new Vector3(0, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0), Vector3.UnitZ, 0f, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_cut_plane_is_the_swept_triangle_in_the_objects_space(Vector3 position, Quaternion rotation, float scale,
        Vector3 enterTip, Vector3 enterBase, Vector3 exitTip, Vector3 normal, float distance, Vector3 unflipped)
    {
        var host = new HeadlessHost();
        var target = new SceneObject(host.Engine, "Target");
        target.Transform.SetPositionAndRotation(position, rotation);
        target.Transform.LocalScale = new Vector3(scale);
        // The world normal of the swept triangle, whose sign follows the direction of the sweep.
        // In the first case the edges (-1, 0, 0) and (-1, 0, 1) give +y, and the opposite sweep
        // gives -y.
        var n = Vector3.Normalize(Vector3.Cross(exitTip - enterTip, exitTip - enterBase));

        var plane = Lighsaber.CutPlane(target.Transform, n, enterTip, out var nl);

        AssertClose(normal, plane.Normal);
        Assert.Equal(distance, plane.D, 1e-4f);
        // The normal from before the flip is returned separately because the push on the lower
        // piece uses it.
        AssertClose(unflipped, nl);
    }

    [Theory]
    [InlineData(false, 4f)] // swept upwards: the impulse is nl + 3 up
    [InlineData(true, 2f)]  // swept downwards: the plane flips but nl still counts, 3 - 1
    public void A_cut_splits_the_object_destroys_it_and_pushes_only_the_lower_piece(bool reversed, float upward)
    {
        var rig = new Rig();
        var crate = rig.Crate(new Vector3(0.5f, 1, 0.5f));
        // The crate spans 0 to 1 in x and z and 0.5 to 1.5 in y. The blade overhangs it in z and
        // crosses it in x at height 1.2, which is 0.2 in the crate's own space, where the piece
        // vertices are measured.
        rig.PoseBlade(new Vector3(reversed ? 0 : 1, 1.2f, -0.5f), new Vector3(reversed ? 0 : 1, 1.2f, 1.5f));
        rig.Host.Step();
        rig.Pass(crate);
        rig.PoseBlade(new Vector3(reversed ? 1 : 0, 1.2f, -0.5f), new Vector3(reversed ? 1 : 0, 1.2f, 1.5f));
        rig.Host.Step();
        rig.Leave(crate);

        var pieces = rig.Pieces();
        Assert.Equal(2, pieces.Count);
        // The suffix tells the sides apart: 0 is the piece above the plane and 1 the piece below,
        // even when the sweep is reversed, because the plane is flipped to face up.
        var upper = pieces.Single(p => p.Name.EndsWith("(cut 0)"));
        var lower = pieces.Single(p => p.Name.EndsWith("(cut 1)"));
        // The cut is 0.2 above the crate's centre whichever way the blade went.
        Assert.All(upper.GetComponent<MeshFilter>()!.Mesh!.Vertices, v => Assert.True(v.Y >= 0.2f - 1e-4f));
        Assert.All(lower.GetComponent<MeshFilter>()!.Mesh!.Vertices, v => Assert.True(v.Y <= 0.2f + 1e-4f));
        Assert.Equal(Vector3.Zero, upper.GetComponent<RigidBody>()!.Velocity);
        // Velocity times mass gives back the impulse, so the expected number does not depend on
        // how much of the crate the piece holds.
        var push = lower.GetComponent<RigidBody>()!.Velocity * lower.GetComponent<RigidBody>()!.Mass;
        Assert.Equal(upward, push.Y, 1e-4f);
        Assert.Equal(0f, push.X, 1e-4f);
        // The pieces exist as soon as the saber leaves, but the crate is checked after one more
        // frame, when its destruction has taken effect.
        rig.Host.Step();
        Assert.True(crate.IsDestroyed);
    }

    [Fact]
    public void An_object_without_slicing_settings_stays_whole_and_is_reported_once()
    {
        var rig = new Rig();
        var fighter = rig.Crate(new Vector3(0.5f, 1, 0.5f), sliceable: false);
        fighter.Name = "Forearm";
        using var log = Log.Record();
        // Three complete swings through the same object, of which the first alone may write the
        // error.
        for (int pass = 0; pass < 3; pass++)
        {
            rig.PoseBlade(new Vector3(1, 1.2f, -0.5f), new Vector3(1, 1.2f, 1.5f));
            rig.Host.Step();
            rig.Pass(fighter);
            rig.PoseBlade(new Vector3(0, 1.2f, -0.5f), new Vector3(0, 1.2f, 1.5f));
            rig.Host.Step();
            rig.Leave(fighter);
        }
        rig.Host.Step();

        Assert.False(fighter.IsDestroyed);
        Assert.Empty(rig.Pieces());
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Forearm'"));
    }

    [Fact]
    public void The_blade_passes_through_what_is_not_on_its_cut_layers_without_a_word()
    {
        var rig = new Rig();
        // The mask holds layer 10 alone. The crate is moved to that layer, while the forearm stays
        // on the layer it was made with.
        rig.Component.Set("_cutLayers", LayerMask.Of(10));
        var crate = rig.Crate(new Vector3(0.5f, 1, 0.5f));
        crate.Layer = 10;
        var forearm = rig.Crate(new Vector3(0.5f, 1, 0.5f), sliceable: false);
        forearm.Name = "Forearm";
        using var log = Log.Record();

        rig.PoseBlade(new Vector3(1, 1.2f, -0.5f), new Vector3(1, 1.2f, 1.5f));
        rig.Host.Step();
        rig.Pass(crate);
        rig.PoseBlade(new Vector3(0.6f, 1.2f, -0.5f), new Vector3(0.6f, 1.2f, 1.5f));
        rig.Host.Step();
        // The forearm entering mid-swing must not move where the crate's cut began.
        rig.Pass(forearm);
        rig.PoseBlade(new Vector3(0, 1.2f, -0.5f), new Vector3(0, 1.2f, 1.5f));
        rig.Host.Step();
        // The forearm leaves first, while the crate's swing is still open. That exit must neither
        // cut anything nor end the crate's swing.
        rig.Leave(forearm);
        rig.Leave(crate);
        rig.Host.Step();

        Assert.False(forearm.IsDestroyed);
        Assert.True(crate.IsDestroyed);
        var lower = rig.Pieces().Single(p => p.Name.EndsWith("(cut 1)"));
        Assert.All(lower.GetComponent<MeshFilter>()!.Mesh!.Vertices, v => Assert.True(v.Y <= 0.2f + 1e-4f));
        // The forearm has no SliceSettings, which would normally be reported as an error. The
        // silence shows that the layer is checked before the settings.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("Forearm"));
    }

    [Fact]
    public void A_swing_that_only_grazes_a_crate_leaves_it_whole_and_the_log_clean()
    {
        var rig = new Rig();
        var crate = rig.Crate(new Vector3(0.5f, 1, 0.5f));
        using var log = Log.Record();
        // A flat sweep 0.1 above the crate's top: the volume touched it, the plane misses it.
        rig.PoseBlade(new Vector3(1, 1.6f, -0.5f), new Vector3(1, 1.6f, 1.5f));
        rig.Host.Step();
        // The event is raised by hand, since the blade's line never meets the crate. In the
        // crate's space the plane lies at 0.6, beyond the half size of 0.5, so there is nothing to
        // split.
        rig.Pass(crate);
        rig.PoseBlade(new Vector3(0, 1.6f, -0.5f), new Vector3(0, 1.6f, 1.5f));
        rig.Host.Step();
        rig.Leave(crate);
        rig.Host.Step();

        Assert.False(crate.IsDestroyed);
        Assert.Empty(rig.Pieces());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("Crate"));
    }

    /// <summary>
    /// Both cases leave the swept triangle without area. If the tip did not move, one edge is zero;
    /// if the blade never entered, both edges run from the origin and are equal. The cross product
    /// is then zero and offers no normal to cut along.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // never entered: both enter positions are the origin, so the sweep is a line
    public void A_blade_whose_tip_did_not_move_cuts_nothing(bool entered)
    {
        var rig = new Rig();
        var crate = rig.Crate(new Vector3(0.5f, 1, 0.5f));
        rig.PoseBlade(new Vector3(1, 1.2f, -0.5f), new Vector3(1, 1.2f, 1.5f));
        rig.Host.Step();
        using var log = Log.Record();
        if (entered) rig.Pass(crate);
        rig.Host.Step();
        rig.Leave(crate);
        rig.Host.Step();

        Assert.False(crate.IsDestroyed);
        Assert.Empty(rig.Pieces());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Crate"));
    }

    [Fact]
    public void The_saber_outlives_the_hand_for_one_frame_only()
    {
        var rig = new Rig();
        rig.Host.Step(2);
        // The saber left the hand in its first frame, so destroying the hand does not take it
        // along. It goes one frame later, and the trail goes with it as its child.
        SceneObject.Destroy(rig.Hand);
        rig.Host.Step();
        Assert.True(rig.Hand.IsDestroyed);
        Assert.False(rig.Saber.IsDestroyed);
        rig.Host.Step();
        Assert.True(rig.Saber.IsDestroyed);
        Assert.True(rig.Trail.IsDestroyed);
    }

    [Fact]
    public void A_swing_through_a_crate_cuts_it_through_the_physics_trigger()
    {
        var rig = new Rig();
        // The kinematic body lets the test place the hand directly while physics still reports
        // what the blade's volume touches.
        var body = rig.Hand.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var volume = rig.Blade.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.05f;
        volume.Height = 1f;
        volume.Center = new Vector3(0, 0.5f, 0);
        // The collider sits on the blade and not on the saber, so this component has to pass the
        // trigger events on.
        rig.Blade.AddComponent<LighsaberBlade>().Set("_saber", rig.Component);
        var crate = rig.Crate(new Vector3(0, 1, 0.5f));

        // Blade lying along z at the crate's height, swept from left to right through it.
        for (int i = 0; i <= 40 && !crate.IsDestroyed; i++)
        {
            // Moves x from -1.5 to 1.5 in steps of 0.075. The crate spans -0.5 to 0.5, so the
            // blade starts clear of it and has room to leave on the far side, which is what brings
            // about the cut.
            rig.PoseBlade(new Vector3(-1.5f + i * 0.075f, 1.1f, -0.5f), new Vector3(-1.5f + i * 0.075f, 1.1f, 1.5f));
            rig.Host.Step(1, 0.02f);
        }

        Assert.True(crate.IsDestroyed);
        Assert.Equal(2, rig.Pieces().Count);
    }

    /// <summary>
    /// Compares by the length of the difference, because rotated and normalised vectors carry
    /// rounding errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}

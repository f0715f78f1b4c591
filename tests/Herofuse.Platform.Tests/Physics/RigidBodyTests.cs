/*
 * Checks how rigid bodies react to forces, follow or drive their transforms, and enter or leave
 * the physics world. The first class deals with single bodies; the second with whole frames and
 * scene changes. Tests set a body up through PhysicsFixture, step it, and compare with values
 * worked out by hand. Where the number of bodies is counted, one is subtracted for the body that
 * the world itself holds.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_dropped_body_comes_to_rest_on_a_static_floor_and_its_transform_follows()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere("Ball", new Vector3(0, 2, 0));
        f.Seconds(3f);
        var rb = ball.GetComponent<RigidBody>()!;
        // A ball of radius 0.5 rests with its centre at 0.5; the range allows a little sinking
        // into the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving {rb.Velocity}");
        // Compared exactly: after a step the transform must hold the body's own position, not an
        // approximation.
        Assert.Equal(rb.Position, ball.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f, 0.5f)]         // J / m
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 2f)]    // the mass does not count
    [InlineData(ForceMode.Force, 100f, 4f, 0.5f)]          // F dt / m over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 100f, 4f, 2f)]     // a dt
    public void Velocity_change_follows_the_force_mode_and_the_mass(ForceMode mode, float amount, float mass, float expected)
    {
        var f = new PhysicsFixture();
        var o = f.Sphere("Body", Vector3.Zero, gravity: false, mass: mass);
        var rb = o.GetComponent<RigidBody>()!;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Force and Acceleration wait for the next step, so the velocity must still be zero here.
        // The two other modes change it at once and are checked without stepping.
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            Assert.Equal(0f, rb.Velocity.X);
            f.Steps(1);
        }
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void An_impulse_off_the_centre_also_turns_the_body()
    {
        var f = new PhysicsFixture();
        var rb = f.Sphere("Body", Vector3.Zero, gravity: false, mass: 2f).GetComponent<RigidBody>()!;
        // The push along +Z acts 0.5 to the side on X, which gives a turning impulse of 0.5 about
        // Y. The centre still gains the full 1 / 2 = 0.5 m/s, as if it had been hit in the middle.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transforms_and_ignore_forces()
    {
        var f = new PhysicsFixture();
        var o = f.Sphere("Kin", Vector3.Zero, kinematic: true);
        var rb = o.GetComponent<RigidBody>()!;
        // On a free body of mass 1 this would mean 100 m/s, or 2 m in a single step, so a leak
        // would show clearly in Y.
        rb.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse);
        o.Transform.Position = new Vector3(1, 0, 0);
        f.Steps(1);
        Assert.Equal(1f, rb.Position.X, 2);
        Assert.Equal(0f, rb.Position.Y, 3);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void A_push_given_as_a_kinematic_body_is_freed_is_not_lost()
    {
        var f = new PhysicsFixture();
        var o = f.Sphere("Falling", Vector3.Zero, kinematic: true, gravity: false, mass: 2f);
        // Lets the body live as a kinematic one for a while, so that the switch below happens on a
        // body already in use.
        f.Steps(2);
        var rb = o.GetComponent<RigidBody>()!;
        rb.IsKinematic = false;
        // Comes right after the switch with no step between, so the body must already count as
        // dynamic: 4 / 2 gives 2 m/s at once.
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Y, 3);
        f.Steps(1);
        Assert.Equal(2f, rb.Velocity.Y, 2);
        // One step at 2 m/s moves the body 0.04 m, so the bound shows that the push also reached
        // the transform.
        Assert.True(o.Transform.Position.Y > 0.03f);
    }

    [Fact]
    public void Colliders_below_a_body_are_its_shapes_and_others_are_static()
    {
        var f = new PhysicsFixture();
        var body = new SceneObject(f.Engine, "Body");
        var rb = body.AddComponent<RigidBody>();
        var part = f.Box("Part", new Vector3(0, 1, 0), Vector3.One, body.Transform);
        var loose = f.Box("Loose", new Vector3(5, 0, 0), Vector3.One);
        // The box has no body of its own and finds the one on its parent; no step is needed for
        // that.
        Assert.Same(rb, part.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Null(loose.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Deactivated_or_destroyed_objects_leave_the_world()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere("Ball", new Vector3(0, 3, 0));
        f.Steps(5);
        float y = ball.Transform.Position.Y;
        ball.SetActive(false);
        f.Steps(10);
        Assert.Equal(y, ball.Transform.Position.Y);
        // A static collider takes a place in this list too, which is why the floor counts although
        // it has no RigidBody.
        Assert.Equal(1, f.World.World.RigidBodies.Count - 1); // the floor (and the world's own null body)

        ball.SetActive(true);
        f.Steps(5);
        Assert.True(ball.Transform.Position.Y < y);
        SceneObject.Destroy(ball);
        // The count is read after a step, which gives the destruction time to take effect.
        f.Steps(1);
        Assert.Equal(1, f.World.World.RigidBodies.Count - 1);
    }
}

/// <summary>
/// Covers what happens around the bodies: how a frame's time is cut into fixed steps, and what a
/// scene change leaves in the world.
/// </summary>
public class PhysicsSceneTests
{
    [Fact]
    public void A_long_frame_feeds_no_more_than_the_capped_number_of_steps()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere("Ball", new Vector3(0, 1, 0));
        f.Steps(1);
        int before = f.World.StepCount;
        // One frame of 2 s would need 100 steps of 0.02 s, so the cap must cut in.
        f.Host.Step(1, 2f); // a two-second hitch
        Assert.Equal(f.Engine.MaxFixedStepsPerFrame, f.World.StepCount - before);
        // The ball rests at 0.5 once it lands; a lower value would mean that the long frame pushed
        // it through the floor.
        Assert.True(ball.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void Loading_another_scene_empties_the_world_but_keeps_survivors()
    {
        var f = new PhysicsFixture();
        f.Engine.SceneManager.Register(0, "Ring", e =>
        {
            f.Floor();
            f.Sphere("Ball", new Vector3(0, 1, 0));
        });
        f.Engine.SceneManager.Register(1, "Empty", e => { });
        f.Engine.SceneManager.LoadSceneNow(0);
        var keeper = f.Sphere("Keeper", new Vector3(5, 1, 0), gravity: false);
        // Must be marked before the next scene loads, since the keeper was made while the first
        // was current.
        keeper.MarkDontDestroyOnLoad();
        f.Steps(3);
        // Floor, ball and keeper; after the second load the keeper alone remains.
        Assert.Equal(3, f.World.World.RigidBodies.Count - 1);

        f.Engine.SceneManager.LoadSceneNow(1);
        f.Steps(3);
        Assert.Equal(1, f.World.World.RigidBodies.Count - 1);
        // Without gravity the keeper stays at y = 1 once the floor is gone, so the ray from y = 5
        // meets its top at 1.5. This proves that its shape survived, not just an entry in the
        // list.
        Assert.True(Platform.Physics.Raycast(new Ray(new Vector3(5, 5, 0), -Vector3.UnitY), out var hit, 10f, LayerMask.All));
        Assert.Same(keeper, hit.Collider.SceneObject);
    }
}

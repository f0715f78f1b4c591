/*
 * Casts rays along a line of known boxes and spheres and checks which collider is reported, at
 * what distance, and when nothing is. The static Physics.Raycast takes no world argument, so each
 * test first creates a PhysicsFixture, whose engine it then queries.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void The_nearest_hit_skips_masked_layers_and_disabled_colliders()
    {
        var f = new PhysicsFixture();
        var masked = f.Box("Masked", new Vector3(0, 0, 2), Vector3.One);
        masked.Layer = 5;
        var disabled = f.Box("Disabled", new Vector3(0, 0, 4), Vector3.One);
        disabled.GetComponent<BoxCollider>()!.Enabled = false;
        var target = f.Box("Target", new Vector3(0, 0, 6), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The mask has every bit set but bit 5, so the ray passes the box on layer 5, then the
        // disabled one, and reaches the third. That box is centred at z = 6 with a half size of
        // 0.5, hence 5.5.
        Assert.True(Platform.Physics.Raycast(ray, out var hit, 100f, ~(1 << 5)));
        Assert.Same(target.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.True(Platform.Physics.Raycast(ray, out hit, 100f, LayerMask.All));
        Assert.Same(masked.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData(5f, false)]   // the box begins at 5.5
    [InlineData(6f, true)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool hits)
    {
        var f = new PhysicsFixture();
        f.Box("Target", new Vector3(0, 0, 6), Vector3.One);
        Assert.Equal(hits, Platform.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance, LayerMask.All));
    }

    [Fact]
    public void Rays_see_bodies_and_their_shapes_at_their_simulated_poses()
    {
        var f = new PhysicsFixture();
        var ball = f.Sphere("Ball", new Vector3(0, 0, 3), gravity: false);
        // No step has run yet, so a new body must be visible to rays as soon as it is placed.
        Assert.True(Platform.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 10f, LayerMask.All));
        Assert.Same(ball.GetComponent<RigidBody>(), hit.RigidBody);
        Assert.Same(ball.Transform, hit.Transform);
        // A ray without direction reports no hit, even with a ball in the world.
        Assert.False(Platform.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _, 10f, LayerMask.All));
    }
}

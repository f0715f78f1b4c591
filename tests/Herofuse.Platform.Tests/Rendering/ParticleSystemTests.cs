/*
 * Drives particle systems on a headless host, stepping its clock by frames or seconds, and checks
 * emission, ageing, start shapes and simulation spaces through the public state of the system.
 * Each test creates its HeadlessHost before it calls Make, which takes no host and reaches the
 * engine through Engine.Current. Tests that need an exact set of particles pass play: false and
 * call Emit themselves, while the others let the stepped clock do the emitting.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Awake is held back until the component is configured, so that PlayOnAwake and the values
    /// from setup are in place when it runs. Leaving the using block lets it go ahead, and the
    /// caller gets a system that is ready to step. setup runs after PlayOnAwake is set and could
    /// override it.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, bool play = true)
    {
        ParticleSystem ps;
        using (Engine.Current.SuspendAwake())
        {
            ps = new SceneObject("fx").AddComponent<ParticleSystem>();
            ps.PlayOnAwake = play;
            setup(ps);
        }
        return ps;
    }

    [Fact]
    public void A_one_shot_burst_emits_dies_and_destroys_its_object()
    {
        var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.Loop = false; p.Duration = 1f; p.RateOverTime = 0;
            p.Bursts = [new ParticleBurst { Time = 0, Count = 10 }];
            p.StartLifetime = new FloatRange(0.5f);
            p.StopAction = ParticleStopAction.Destroy;
        });
        // A single step is enough to fire the burst at time 0.
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // 0.6 s is past the 0.5 s lifetime but short of the 1 s duration, so the system is empty
        // and still playing.
        host.StepSeconds(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "still inside its duration");
        // About 1.1 s have now passed. The duration is over, Loop is off and no particle lives, so
        // the system stops and its StopAction destroys it.
        host.StepSeconds(0.5);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsDestroyed);
    }

    [Fact]
    public void Rate_and_looping_bursts_emit_up_to_the_fixed_capacity()
    {
        var host = new HeadlessHost();
        // A lifetime of 100 s outlasts the test, so nothing dies and the count equals the number
        // emitted. The other two systems rely on the same.
        var rate = Make(p => { p.RateOverTime = 10; p.StartLifetime = new FloatRange(100); });
        var bursts = Make(p =>
        {
            p.RateOverTime = 0; p.Duration = 0.5f; p.StartLifetime = new FloatRange(100);
            p.Bursts = [new ParticleBurst { Time = 0, Count = 3 }];
        });
        var capped = Make(p => { p.RateOverTime = 1000; p.MaxParticles = 5; p.StartLifetime = new FloatRange(100); });
        host.StepSeconds(1.9);
        // 10 per second for 1.9 s makes 19, and 18 is allowed because the last particle may fall
        // just beyond the final frame.
        Assert.InRange(rate.ParticleCount, 18, 19);
        Assert.Equal(12, bursts.ParticleCount); // cycles starting at 0, 0.5, 1.0 and 1.5 s
        Assert.Equal(5, capped.ParticleCount);

        // A plain Stop ends emission but spares living particles: one more second at this rate
        // would have added ten. Only clear: true removes them, and it does so on a system that is
        // already stopped.
        rate.Stop();
        Assert.False(rate.IsPlaying);
        host.StepSeconds(1.0);
        Assert.InRange(rate.ParticleCount, 18, 19);
        rate.Stop(clear: true);
        Assert.Equal(0, rate.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // The seed is set on a new engine before anything is emitted, so both runs draw the same
        // random numbers from the start.
        Vector3[] Run()
        {
            var host = new HeadlessHost();
            host.Engine.Seed(7);
            var ps = Make(p => { p.Shape = ParticleShape.Sphere; p.StartSpeed = new FloatRange(1, 3); p.RateOverTime = 30; });
            host.Step(30);
            var r = new Vector3[ps.ParticleCount];
            for (int i = 0; i < r.Length; i++) r[i] = ps.Particles[i].Position;
            return r;
        }
        var a = Run();
        // Two empty arrays would compare equal and prove nothing.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Gravity_colour_and_size_follow_the_lifetime()
    {
        var host = new HeadlessHost();
        // With no start speed, gravity is the only source of velocity. The 2 s lifetime puts the
        // check after 1 s exactly halfway along the colour and size curves.
        var ps = Make(p =>
        {
            p.RateOverTime = 0; p.StartSpeed = new FloatRange(0); p.GravityModifier = 1;
            p.StartLifetime = new FloatRange(2); p.StartSize = new FloatRange(0.4f);
            p.StartColor = Color.Red;
            p.ColorOverLifetime = [Color.White, Color.Clear];
            p.SizeOverLifetime = [1, 0];
        }, play: false);
        ps.Emit(1);
        ps.StartColor = Color.Blue; // new particles only
        host.StepSeconds(1.0);
        var p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 1);
        // Halfway from white to clear gives 0.5, multiplied into the red start colour. Had the
        // later blue reached this particle, R would be 0 and B about 0.5.
        Assert.Equal(0.5f, p.Color.A, 1);
        Assert.Equal(0.5f, p.Color.R, 1);
        Assert.Equal(0f, p.Color.B);
        // Start size 0.4 times the curve's halfway value 0.5 is 0.2.
        Assert.Equal(0.2f, p.Size, 1);
    }

    public static TheoryData<ParticleShape> AllShapes => new() { ParticleShape.Point, ParticleShape.Sphere, ParticleShape.Cone, ParticleShape.Box, ParticleShape.Edge };

    [Theory, MemberData(nameof(AllShapes))]
    public void Particles_start_inside_their_shape(ParticleShape shape)
    {
        var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.Shape = shape; p.ShapeRadius = 0.5f; p.ShapeAngle = 30; p.ShapeBoxSize = new Vector3(1, 2, 3);
            p.ShapeEdgeFrom = new Vector3(0, 0, 0); p.ShapeEdgeTo = new Vector3(0, 2, 0);
            p.StartSpeed = new FloatRange(1); p.SimulationSpace = ParticleSimulationSpace.World;
        }, play: false);
        // The emitter moves before Emit because world-space particles take its position at birth.
        // Subtracting the same offset below gives back the position within the shape.
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Emit(200);
        foreach (var p in ps.Particles)
        {
            var local = p.Position - new Vector3(10, 0, 0);
            Assert.Equal(1f, p.Velocity.Length(), 3);
            switch (shape)
            {
                case ParticleShape.Point: Assert.Equal(Vector3.Zero, local); break;
                case ParticleShape.Sphere: Assert.True(local.Length() <= 0.5001f); break;
                case ParticleShape.Cone:
                    // A cone's particles start on a flat disc at Z = 0, and the radius limits that
                    // disc.
                    Assert.True(local.Length() <= 0.5001f && local.Z == 0);
                    // Velocity has length 1, so its dot product with Z is the cosine of the angle
                    // between them. At least cos 30°, about 0.866, means at most 30° off the axis.
                    Assert.True(Vector3.Dot(p.Velocity, Vector3.UnitZ) >= MathF.Cos(30 * MathUtil.Deg2Rad) - 1e-4f);
                    break;
                // ShapeBoxSize holds full edge lengths, so (1, 2, 3) allows 0.5, 1 and 1.5 to
                // either side of the centre.
                case ParticleShape.Box: Assert.True(MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Y) <= 1f && MathF.Abs(local.Z) <= 1.5f); break;
                case ParticleShape.Edge: Assert.True(local.X == 0 && local.Z == 0 && local.Y >= 0 && local.Y <= 2); break;
            }
        }
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_world_ones_stay(ParticleSimulationSpace space, float expectedX)
    {
        var host = new HeadlessHost();
        var ps = Make(p => { p.SimulationSpace = space; p.Shape = ParticleShape.Point; p.StartSpeed = new FloatRange(0); }, play: false);
        ps.Emit(1);
        // The move comes after the emission: a local particle keeps its stored position 0 and is
        // carried to X = 5, while a world one stays at 0.
        ps.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(expectedX, ps.WorldPosition(0).X, 4);
        Assert.Equal(expectedX, Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld).X, 4);
    }

    [Fact]
    public void Play_on_awake_and_play_with_children()
    {
        var host = new HeadlessHost();
        var idle = Make(_ => { }, play: false);
        var child = new SceneObject("spark", idle.Transform).AddComponent<ParticleSystem>();
        // The child is not built by Make and keeps its default PlayOnAwake. Stopping it first
        // means that only the parent's Play can explain why it plays later.
        child.Stop();
        host.Step();
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);
        idle.Play();
        Assert.True(child.IsPlaying);
        host.Step(10);
        Assert.True(idle.ParticleCount > 0);
        Assert.Same(idle, RenderWorld.Current.ParticleSystems[0]);
    }
}

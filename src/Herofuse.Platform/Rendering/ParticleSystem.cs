using System.Numerics;

namespace Herofuse.Platform;

public enum ParticleShape { Point, Sphere, Cone, Box, Edge }

public enum ParticleSimulationSpace { Local, World }

/// <summary>What happens to the object once a played system has stopped and its last particle died.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A value picked at random between two bounds for each particle. Authored as [min, max].</summary>
public struct FloatRange
{
    [Authored] public float Min;
    [Authored] public float Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }
    public FloatRange(float value) { Min = value; Max = value; }

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>A number of particles emitted at once, <c>Cycles</c> times, <c>Interval</c> seconds apart.</summary>
public sealed class ParticleBurst
{
    [Authored] public float Time;
    [Authored] public int Count = 10;
    [Authored] public int Cycles = 1;
    [Authored] public float Interval = 0.01f;
}

/// <summary>One live particle, as the backend draws it.</summary>
public struct Particle
{
    /// <summary>In the system's simulation space (see <see cref="ParticleSystem.SimulationToWorld"/>).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// A headless particle emitter: emission over time and in bursts, a lifetime, start speed, size and
/// colour, gravity, colour and size over the lifetime, an emitter shape, world or local simulation.
/// Simulated by <see cref="RenderWorld"/> in the frame's particles moment with the engine's seeded
/// random source. Particles live in a fixed array of <see cref="MaxParticles"/>; the backend reads
/// <see cref="Particles"/> and draws camera-facing quads (added when <see cref="Additive"/>).
/// </summary>
public sealed class ParticleSystem : ListedComponent<ParticleSystem>
{
    [Authored] public float Duration = 5f;
    [Authored] public bool Loop = true;
    [Authored] public bool PlayOnAwake = true;
    [Authored] public float StartDelay;
    [Authored] public FloatRange StartLifetime = new(1f);
    [Authored] public FloatRange StartSpeed = new(5f);
    [Authored] public FloatRange StartSize = new(0.1f);
    [Authored] public Color StartColor = Color.White;
    /// <summary>Multiplies the world's gravity (0 = none, 1 = falls like a stone).</summary>
    [Authored] public float GravityModifier;
    [Authored] public int MaxParticles = 200;
    /// <summary>Particles per second while emitting.</summary>
    [Authored] public float RateOverTime = 10f;
    [Authored] public ParticleBurst[] Bursts = [];
    [Authored] public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Sphere and cone radius.</summary>
    [Authored] public float ShapeRadius = 0.5f;
    /// <summary>Cone half-angle, degrees; the cone opens along local +Z.</summary>
    [Authored] public float ShapeAngle = 25f;
    [Authored] public Vector3 ShapeBoxSize = Vector3.One;
    /// <summary>Edge ends, local: particles start anywhere on the line (sparks along an arm).</summary>
    [Authored] public Vector3 ShapeEdgeFrom = new(-0.5f, 0, 0);
    [Authored] public Vector3 ShapeEdgeTo = new(0.5f, 0, 0);
    /// <summary>0 keeps the shape's own direction, 1 sends particles in random directions.</summary>
    [Authored] public float ShapeRandomDirection;
    /// <summary>Evenly spaced keys over the lifetime, multiplied into the start colour (empty = none).</summary>
    [Authored] public Color[] ColorOverLifetime = [];
    /// <summary>Evenly spaced size multipliers over the lifetime (empty = none).</summary>
    [Authored] public float[] SizeOverLifetime = [];
    [Authored] public bool Additive;
    [Authored] public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    [Authored] public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Optional material for the quads (its colour tints them); null draws plain.</summary>
    [Authored] public Material? Material;

    /// <summary>The downward pull that <see cref="GravityModifier"/> scales when the scene has no physics world.</summary>
    public static readonly Vector3 WorldGravity = new(0, -9.81f, 0);

    public const int ParticleLimit = 10000;

    [NotCloned] private Particle[]? _particles;
    [NotCloned] private int _count;
    [NotCloned] private bool _playing, _emitting, _everPlayed, _stopActionDone;
    [NotCloned] private float _time, _delayLeft, _emitCarry;

    /// <summary>Played and not stopped (a one-shot stops itself once its particles have died).</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsAlive => _emitting || _count > 0;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle of <see cref="Duration"/>.</summary>
    public float Time => _time;

    public ReadOnlySpan<Particle> Particles => _particles == null ? default : _particles.AsSpan(0, _count);

    /// <summary>Turns particle positions into world positions (identity in world space).</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    public Vector3 WorldPosition(int index) =>
        SimulationSpace == ParticleSimulationSpace.World ? Particles[index].Position : Transform.TransformPoint(Particles[index].Position);

    [ThreadStatic] private static List<ParticleSystem>? _children;

    /// <summary>Starts (or restarts a stopped) system and, by default, the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (!withChildren) return;
        var list = _children ??= new List<ParticleSystem>();
        list.Clear();
        SceneObject.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++) if (list[i] != this) list[i].PlaySelf();
        list.Clear();
    }

    private void PlaySelf()
    {
        if (_playing || IsDestroyed) return;
        EnsureBuffer();
        _playing = _emitting = _everPlayed = true;
        _stopActionDone = false;
        _time = 0; _emitCarry = 0;
        _delayLeft = MathF.Max(0, StartDelay);
    }

    /// <summary>Stops emitting; live particles fade out on their own unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) _count = 0;
        if (!withChildren) return;
        var list = _children ??= new List<ParticleSystem>();
        list.Clear();
        SceneObject.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++) if (list[i] != this) list[i].Stop(false, clear);
        list.Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var random = Engine.EffectsRandom;
        var toWorld = SimulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rot = SimulationSpace == ParticleSimulationSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count && _count < _particles!.Length; i++) Spawn(random, toWorld, rot);
    }

    /// <summary>Advances the simulation; called by <see cref="RenderWorld"/> every frame.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || _particles == null && !_playing) return;
        EnsureBuffer();
        Age(dt);
        if (_emitting) Advance(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
        if (_everPlayed && !_playing && _count == 0 && !_stopActionDone && StopAction != ParticleStopAction.None)
        {
            _stopActionDone = true;
            if (StopAction == ParticleStopAction.Destroy) SceneObject.Destroy(SceneObject);
            else SceneObject.SetActive(false);
        }
    }

    private void Advance(float dt)
    {
        if (_delayLeft > 0)
        {
            float used = MathF.Min(_delayLeft, dt);
            _delayLeft -= used; dt -= used;
            if (dt <= 0) return;
        }
        float duration = MathF.Max(Duration, 1e-3f);
        var random = Engine.EffectsRandom;
        var toWorld = SimulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rot = SimulationSpace == ParticleSimulationSpace.World ? Transform.Rotation : Quaternion.Identity;
        // A long frame may cross the end of the cycle (more than once when looping fast).
        for (int guard = 0; dt > 1e-6f && _emitting && guard < 64; guard++)
        {
            float t0 = _time, t1 = MathF.Min(duration, t0 + dt);
            float step = t1 - t0;
            EmitWindow(t0, t1, step, random, toWorld, rot);
            dt -= step;
            _time = t1;
            if (_time >= duration)
            {
                if (Loop) _time = 0;
                else _emitting = false;
            }
        }
    }

    private void EmitWindow(float t0, float t1, float step, Random random, Matrix4x4 toWorld, Quaternion rot)
    {
        _emitCarry += MathF.Max(0, RateOverTime) * step;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int b = 0; b < Bursts.Length; b++)
        {
            var burst = Bursts[b];
            if (burst == null) continue;
            int cycles = Math.Clamp(burst.Cycles, 1, 1000);
            float interval = MathF.Max(burst.Interval, 1e-4f);
            for (int k = 0; k < cycles; k++)
            {
                float at = burst.Time + k * interval;
                if (at >= t1) break;
                if (at >= t0) n += Math.Max(0, burst.Count);
            }
        }
        for (int i = 0; i < n && _count < _particles!.Length; i++) Spawn(random, toWorld, rot);
    }

    private void Spawn(Random random, Matrix4x4 toWorld, Quaternion rot)
    {
        ShapePoint(random, out var pos, out var dir);
        if (ShapeRandomDirection > 0)
            dir = MathUtil.SafeNormalize(Vector3.Lerp(dir, RandomUnit(random), MathUtil.Clamp01(ShapeRandomDirection)));
        ref var p = ref _particles![_count++];
        p.Position = Vector3.Transform(pos, toWorld);
        p.Velocity = Vector3.Transform(dir, rot) * StartSpeed.Pick(random);
        p.Lifetime = MathF.Max(StartLifetime.Pick(random), 1e-3f);
        p.Age = 0;
        p.StartSize = StartSize.Pick(random);
        p.StartColor = StartColor;
        p.Size = p.StartSize * Sample(SizeOverLifetime, 0);
        p.Color = SampleColor(p.StartColor, 0);
    }

    private void ShapePoint(Random random, out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit(random);
                pos = dir * ShapeRadius * MathF.Cbrt(random.NextSingle());
                break;
            case ParticleShape.Cone:
            {
                // A point on the base disc; its direction leans out by the angle in proportion to its distance from the axis.
                float a = random.NextSingle() * MathF.Tau, r = MathF.Sqrt(random.NextSingle());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = radial * (ShapeRadius * r);
                float lean = Math.Clamp(ShapeAngle, 0, 89.9f) * MathUtil.Deg2Rad * r;
                dir = Vector3.Normalize(Vector3.UnitZ * MathF.Cos(lean) + radial * MathF.Sin(lean));
                break;
            }
            case ParticleShape.Box:
                pos = (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * ShapeBoxSize;
                dir = Vector3.UnitZ;
                break;
            case ParticleShape.Edge:
                pos = Vector3.Lerp(ShapeEdgeFrom, ShapeEdgeTo, random.NextSingle());
                dir = RandomUnit(random);
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomUnit(random);
                break;
        }
    }

    private static Vector3 RandomUnit(Random random)
    {
        float z = random.NextSingle() * 2f - 1f, a = random.NextSingle() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Age(float dt)
    {
        // The physics world's gravity when there is one, so sparks fall like bodies do.
        var g = (Engine.FindSystem<PhysicsWorld>()?.Gravity ?? WorldGravity) * GravityModifier * dt;
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0)
            g = Transform.InverseTransformDirection(g);
        var ps = _particles!;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * Sample(SizeOverLifetime, t);
            p.Color = SampleColor(p.StartColor, t);
        }
    }

    private Color SampleColor(Color start, float t)
    {
        var keys = ColorOverLifetime;
        if (keys.Length == 0) return start;
        if (keys.Length == 1) return start * keys[0];
        float f = MathUtil.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)f, keys.Length - 2);
        return start * Color.Lerp(keys[i], keys[i + 1], f - i);
    }

    private static float Sample(float[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float f = MathUtil.Clamp01(t) * (keys.Length - 1);
        int i = Math.Min((int)f, keys.Length - 2);
        return MathUtil.Lerp(keys[i], keys[i + 1], f - i);
    }

    private void EnsureBuffer()
    {
        int cap = Math.Clamp(MaxParticles, 1, ParticleLimit);
        if (_particles != null && _particles.Length == cap) return;
        var old = _particles;
        _particles = new Particle[cap];
        if (old != null)
        {
            _count = Math.Min(_count, cap);
            Array.Copy(old, _particles, _count);
        }
    }

    private protected override ActiveList<ParticleSystem> ListIn(RenderWorld world) => world.ParticleSystems;

    private protected override void OnActivated()
    {
        // The buffer is made with the scene, so a burst played later in a fight allocates nothing.
        EnsureBuffer();
        if (PlayOnAwake && Enabled) PlaySelf();
    }
}

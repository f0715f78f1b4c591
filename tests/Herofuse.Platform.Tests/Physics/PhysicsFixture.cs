/*
 * Gives physics tests a private engine on a headless host, ready-made objects to put in it, and a
 * way to advance time. Builders place objects at once, and nothing moves until Steps or Seconds
 * runs the host with the engine's own fixed step. ContactLog can be added to an object to note, in
 * order, what it touched.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

/// <summary>Records contact and trigger notices on its object.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<SceneObject> Others = new();

    protected internal override void OnCollisionEnter(Collision c) { Events.Add("enter " + c.SceneObject.Name); Others.Add(c.SceneObject); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.SceneObject.Name);
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger-enter " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.SceneObject.Name);
}

/// <summary>A fresh engine with builders for the usual physics scenery.</summary>
public sealed class PhysicsFixture
{
    public readonly HeadlessHost Host = new();
    public Engine Engine => Host.Engine;
    public PhysicsWorld World => Engine.GetSystem<PhysicsWorld>();

    /// <summary>
    /// The slab is 1 thick and centred half a unit below top, so its surface lies exactly at top.
    /// It gets no RigidBody and therefore stays static.
    /// </summary>
    public SceneObject Floor(float top = 0f)
    {
        var o = new SceneObject(Engine, "Floor");
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return o;
    }

    public SceneObject Sphere(string name, Vector3 at, float radius = 0.5f, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = mass;
        return o;
    }

    /// <summary>
    /// Adds a collider without a body: the box is static unless a parent has a RigidBody or the
    /// caller adds one.
    /// </summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject(Engine, name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Runs whole physics steps (the fixed step is 0.02 s).</summary>
    public void Steps(int n) => Host.Step(n, Engine.Time.FixedDeltaTime);

    /// <summary>
    /// Rounds up so that the run is not cut short: 0.5 s is 25 steps of 0.02 s, and 0.03 s becomes
    /// 2.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Ceiling(s / Engine.Time.FixedDeltaTime));
}

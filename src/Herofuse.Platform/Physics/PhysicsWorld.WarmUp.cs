using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

// Jitter2 starts with empty pools and sets that grow on first use; here they are filled and
// sized before the first fight, so a ragdoll's first fall allocates nothing.
public sealed partial class PhysicsWorld
{
    // Jitter2 recycles removed contacts and islands but starts with none: a ragdoll touching the
    // floor in new ways would allocate mid-fight. Make and remove enough of them up front, and let
    // many contacts begin and break in one step so the step's own lists reach fight size.
    private const int WarmArbiters = 512, WarmBodies = 64, WarmStepContacts = 4, WarmJoints = 48;

    private void WarmPools()
    {
        var bodies = new JBody[WarmBodies];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i] = World.CreateRigidBody();
            b.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
            b.AffectedByGravity = false;
            Presize(b);
        }
        var arbiters = new Arbiter[WarmArbiters];
        for (int i = 0; i < arbiters.Length; i++)
            World.GetOrCreateArbiter(ulong.MaxValue - (ulong)i, ulong.MaxValue, bodies[0], bodies[1], out arbiters[i]);
        for (int i = 0; i < arbiters.Length; i++) World.Remove(arbiters[i]);

        // Two stars of bodies, each leaf touching its hub at a few points, the hubs touching each
        // other: one step begins all those contacts and joins everything into one island; cutting
        // the hubs apart splits it (the split's search lists grow here, not when a fighter falls
        // apart); a step with the bodies moved apart breaks every remaining contact at once.
        int middle = bodies.Length / 2;
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = new JVector(i, 0f, 0f);
        for (int i = 1; i < bodies.Length; i++)
        {
            int hub = i <= middle ? 0 : middle;
            for (int k = 0; k < WarmStepContacts; k++)
            {
                var p = new JVector(i - 0.5f, k * 0.1f, 0f);
                World.RegisterContact(ulong.MaxValue - (ulong)k, (ulong)i, bodies[hub], bodies[i], p, p, JVector.UnitX);
            }
        }
        // Ragdoll joints too: the repeatable solve orders constraints with lists of its own,
        // which would otherwise grow when the first fighter falls.
        var joints = new List<Jitter2.Dynamics.Constraints.Constraint>(WarmJoints * 3);
        for (int i = 1; i <= WarmJoints; i++)
        {
            var socket = World.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(bodies[i - 1], bodies[i]);
            socket.Initialize(new JVector(i - 0.5f, 0f, 0f));
            var cone = World.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(bodies[i - 1], bodies[i]);
            cone.Initialize(JVector.UnitX, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, 40f));
            var twist = World.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(bodies[i - 1], bodies[i]);
            twist.Initialize(JVector.UnitX, JVector.UnitX, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-20f, 70f));
            joints.Add(socket);
            joints.Add(cone);
            joints.Add(twist);
        }
        World.Step(1f / 60f, false);
        foreach (var joint in joints) World.Remove(joint);
        for (int k = 0; k < WarmStepContacts; k++)
            if (World.GetArbiter(ulong.MaxValue - (ulong)k, (ulong)middle, out var cut)) World.Remove(cut);
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = new JVector(i * 10f, 0f, 0f);
        World.Step(1f / 60f, false);
        for (int i = 0; i < bodies.Length; i++) World.Remove(bodies[i]);

        // The narrow phase builds its first contact manifold in the first fall; its type's
        // one-time setup is run now instead.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
    }

    // A body's contact set and its island's body set grow on first use, which for a fighter is the
    // moment it falls as a ragdoll. Jitter2 offers no way to size them, so they are reached
    // directly; their order of iteration does not depend on capacity, so nothing else changes.
    private const int BodyContacts = 16, BodyConnections = 16, IslandBodies = 32, StaticContacts = 64;
    private static bool _presizeMissing;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    private static void Presize(JBody b, bool isStatic = false)
    {
        if (_presizeMissing) return;
        try
        {
            ContactsOf(b)?.EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
            if (isStatic) return;
            ConnectionsOf(b)?.EnsureCapacity(BodyConnections);
            if (b.Island != null) BodiesOf(b.Island)?.EnsureCapacity(IslandBodies);
        }
        catch (MissingMemberException)
        {
            // Another Jitter2 build: the sets just grow when first used.
            _presizeMissing = true;
        }
    }
}

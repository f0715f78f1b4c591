using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

// Contact and trigger pairs: which pairs are tested, begin and end, and the notices to behaviours.
public sealed partial class PhysicsWorld
{
    // Sized for two fighters and their surroundings, so a fight does not grow them.
    private const int PairCapacity = 256;
    private readonly Dictionary<long, Pair> _pairs = new(PairCapacity);
    private readonly Stack<Pair> _pairPool = new(PairCapacity);
    private readonly List<Pair> _begun = new(PairCapacity);
    private readonly List<Pair> _ended = new(PairCapacity);
    private readonly List<long> _removeKeys = new(PairCapacity);
    private int _stepStamp;

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public int SeenStamp;
        public readonly Collision ForA = new(), ForB = new();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (!ca.Enabled || !cb.Enabled || !ca.Registered || !cb.Registered) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba == bb) return false;
        var ra = ca.Owner;
        var rb = cb.Owner;
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        bool sameRagdoll = SameRagdoll(ra, rb);
        if (sameRagdoll)
        {
            // Two animated limbs of one ragdoll: never tested (see SameFigure); the most common
            // pair of all, so it is settled first.
            if (!trigger && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            // Jointed bodies do not collide with each other (ragdoll limbs overlap at their joints);
            // jointed bodies are always limbs of one ragdoll.
            if (_jointed.Contains(BodyPairKey(ba, bb))) return false;
        }
        bool anyBody = ra != null || rb != null;

        if (trigger)
        {
            if (anyBody) Track(sa, sb, ba, bb, true);
            return false;
        }
        bool dynA = ba.MotionType == MotionType.Dynamic;
        bool dynB = bb.MotionType == MotionType.Dynamic;
        // A carried part (kinematic) of a ragdoll whose other limbs hang free does not shove them.
        if (dynA != dynB && sameRagdoll) return false;
        if (dynA || dynB)
        {
            TrackResolved(sa, sb, ba, bb);
            return true;
        }
        if (Settings.KinematicContacts && anyBody && !SameFigure(ca, cb)) Track(sa, sb, ba, bb, false);
        return false;
    }

    // Pairs Jitter2 resolves itself: its contact list says whether they touch (no second search).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TrackResolved(ColliderShape sa, ColliderShape sb, JBody ba, JBody bb)
    {
        if (!World.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) && !World.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & 0xF) == 0) return;
        ref var contact = ref data.Contact0;
        Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
        Vector3 normal = contact.Normal; // from the arbiter's first body toward its second
        if (arbiter.Body1 != ba) normal = -normal;
        Mark(sa.Collider, sb.Collider, ba, bb, false, point, normal);
    }

    // Pairs Jitter2 leaves alone (kinematic with kinematic or static, triggers): tested here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Track(ColliderShape sa, ColliderShape sb, JBody ba, JBody bb, bool trigger)
    {
        var key = PairKey(sa.Collider, sb.Collider);
        float offset = Settings.ContactOffset;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (_pairs.TryGetValue(key, out var held))
        {
            // A begun pair's point and normal were sent when it began; while the shapes still
            // overlap, the cheap overlap test is all it needs. Only near its end does the contact
            // search decide the hysteresis below.
            if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) { held.SeenStamp = _stepStamp; return; }
        }
        bool begun = held != null;
        // Most pairs the broad phase offers are apart: the overlap test and the distance settle
        // them without the costly contact search, which only runs where a contact can be.
        bool overlap = !begun && NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
        if (!overlap)
        {
            // A new trigger begins only on overlap; a contact counts within the offset, a begun
            // one holds a little further out (the hysteresis below).
            if (trigger && !begun) return;
            float reach = !begun ? offset : trigger ? offset : 2f * offset;
            if (NarrowPhase.Distance(sa, sb, oa, ob, pa, pb, out _, out _, out _, out float distance) && distance >= reach) return;
        }
        bool ok = NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out JVector pointA, out JVector pointB, out JVector normal, out float penetration);
        if (!ok)
        {
            // The contact search can give up on deep overlaps; the plain overlap test still answers.
            if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) return;
            pointA = pa;
            pointB = pb;
            normal = JVector.NormalizeSafe(pb - pa, 1e-12f);
            penetration = offset;
        }
        // Hysteresis: a begun pair holds on a little longer than a new one needs to begin.
        bool touching = begun
            ? penetration > (trigger ? -offset : -2f * offset)
            : trigger ? penetration > 0f : penetration > -offset;
        if (!touching) return;
        Mark(sa.Collider, sb.Collider, ba, bb, trigger, ((Vector3)pointA + (Vector3)pointB) * 0.5f, normal);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The pair touches in this step; a new pair begins. normal points from a toward b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mark(Collider ca, Collider cb, JBody ba, JBody bb, bool trigger, Vector3 point, Vector3 normal)
    {
        if (ca.Id > cb.Id) { (ca, cb) = (cb, ca); (ba, bb) = (bb, ba); normal = -normal; }
        long key = PairKey(ca, cb);
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.SeenStamp = _stepStamp;
            return;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        pair.A = ca;
        pair.B = cb;
        pair.Trigger = trigger;
        pair.SeenStamp = _stepStamp;
        _pairs[key] = pair;

        // Each side sees the normal pointing away from the other.
        Vector3 rel = (Vector3)ba.Velocity - (Vector3)bb.Velocity;
        pair.ForA.Collider = cb; pair.ForA.Point = point; pair.ForA.Normal = -normal; pair.ForA.RelativeVelocity = rel;
        pair.ForB.Collider = ca; pair.ForB.Point = point; pair.ForB.Normal = normal; pair.ForB.RelativeVelocity = -rel;
        _begun.Add(pair);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FinishPairs()
    {
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.SeenStamp == _stepStamp) continue;
            bool gone = !p.A.Registered || !p.B.Registered || !p.A.Enabled || !p.B.Enabled || p.A.IsDestroyed || p.B.IsDestroyed;
            if (!gone && BothResting(p)) continue; // sleeping pairs leave the broad phase but still touch
            _removeKeys.Add(kv.Key);
            // A collider that was switched off or removed leaves without a notice.
            if (gone) _pairPool.Push(p);
            else _ended.Add(p);
        }
        for (int i = 0; i < _removeKeys.Count; i++) _pairs.Remove(_removeKeys[i]);
        _removeKeys.Clear();
    }

    private static bool BothResting(Pair p)
    {
        var a = p.A.Shape?.RigidBody;
        var b = p.B.Shape?.RigidBody;
        if (a == null || b == null) return false;
        return (!a.IsActive || a.MotionType == MotionType.Static) && (!b.IsActive || b.MotionType == MotionType.Static);
    }

    // Jitter2 hands out its pairs in an order that changes from run to run (the set is the same),
    // and a fight depends on which of two blows in one step lands first: notices go out by the
    // colliders' ids, the order they were registered in, so a seed repeats its fight.
    private static readonly Comparison<Pair> ByColliders = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch()
    {
        if (_begun.Count > 1) _begun.Sort(ByColliders);
        if (_ended.Count > 1) _ended.Sort(ByColliders);
        for (int i = 0; i < _begun.Count; i++) Send(_begun[i], true);
        _begun.Clear();
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            Send(p, false);
            _pairPool.Push(p);
        }
        _ended.Clear();
    }

    private static void Send(Pair p, bool enter)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, enter);
            SendTrigger(p.B, p.A, enter);
        }
        else
        {
            SendCollision(p.A, p.ForA, enter);
            SendCollision(p.B, p.ForB, enter);
        }
    }

    // Notices go to the collider's object and, when different, to its body's object.
    private static void SendCollision(Collider self, Collision c, bool enter)
    {
        if (self.IsDestroyed) return;
        var own = self.SceneObject;
        var bodyObject = self.Owner?.SceneObject;
        if (enter) Engine.DispatchCollisionEnter(own, c); else Engine.DispatchCollisionExit(own, c);
        if (bodyObject != null && bodyObject != own && !bodyObject.IsDestroyed)
        {
            if (enter) Engine.DispatchCollisionEnter(bodyObject, c); else Engine.DispatchCollisionExit(bodyObject, c);
        }
    }

    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var own = self.SceneObject;
        var bodyObject = self.Owner?.SceneObject;
        if (enter) Engine.DispatchTriggerEnter(own, other); else Engine.DispatchTriggerExit(own, other);
        if (bodyObject != null && bodyObject != own && !bodyObject.IsDestroyed)
        {
            if (enter) Engine.DispatchTriggerEnter(bodyObject, other); else Engine.DispatchTriggerExit(bodyObject, other);
        }
    }
}

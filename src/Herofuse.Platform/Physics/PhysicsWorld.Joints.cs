using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Herofuse.Platform;

// Joint loads, sampled after every substep, and the breaking of joints pushed past their limits.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _broken = new();
    // Joints that can break this step: built, with a finite limit (limits may change at any time).
    private readonly List<Joint> _breakable = new(WarmJoints);
    private readonly World.WorldStep _onSubstep;
    private bool _sampling;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareJoints()
    {
        _breakable.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built) continue;
            j.BeforeStep();
            if (j.Broken || (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque))) continue;
            // Between two animated bodies nothing is solved and the joint carries no load (a
            // crumbling fighter's joints wait so until its death).
            if (IsDynamic(j.BuiltOwn) || IsDynamic(j.BuiltConnected)) _breakable.Add(j);
        }
        // Loads are sampled only while some joint can break (after a fighter crumbles, until it has).
        bool sample = _breakable.Count > 0;
        if (sample == _sampling) return;
        _sampling = sample;
        if (sample) World.PostSubStep += _onSubstep;
        else World.PostSubStep -= _onSubstep;
    }

    private static bool IsDynamic(RigidBody? rb) => rb?.Body is { } b && b.MotionType == MotionType.Dynamic;

    // The solver reports each constraint's impulse of the last substep only, so loads are sampled after every substep.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SampleJointLoads(TimeStep step)
    {
        float substepDt = step.SubstepDt;
        for (int i = 0; i < _breakable.Count; i++)
        {
            var j = _breakable[i];
            if (!j.Built || j.Broken) continue;
            float force = 0f;
            if (j.Socket != null && j.Socket.IsValid) force = ((Vector3)j.Socket.Impulse).Length() / substepDt;
            float torque = j.AngularImpulse() / substepDt;
            if (force > j.PeakForce) j.PeakForce = force;
            if (torque > j.PeakTorque) j.PeakTorque = torque;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckJointBreaks()
    {
        // Only joints sampled in this step have a load.
        for (int i = 0; i < _breakable.Count; i++)
        {
            var j = _breakable[i];
            if (j.Built && !j.Broken && (j.PeakForce > j.BreakForce || j.PeakTorque > j.BreakTorque)) _broken.Add(j);
            j.PeakForce = j.PeakTorque = 0f;
        }
        _breakable.Clear();
        for (int i = 0; i < _broken.Count; i++)
        {
            var j = _broken[i];
            j.Broken = true;
            Unregister(j);
            SceneObject.Destroy(j);
        }
        if (_broken.Count > 0) RebuildJointedPairs();
        _broken.Clear();
    }
}

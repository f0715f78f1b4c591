using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Makes a physical limb aim, through its configurable joint, at the pose of an animated limb.</summary>
public sealed class CopyLimb : Behaviour
{
    [Authored] private Transform? targetLimb;

    private ConfigurableJoint? m_ConfigurableJoint;

    // Kept for tuning a follower against the start pose; the drive itself uses the current pose only.
    private Quaternion _targetInitialRotation = Quaternion.Identity;

    protected override void Start()
    {
        m_ConfigurableJoint = SceneObject.GetComponent<ConfigurableJoint>();
        if (targetLimb != null) _targetInitialRotation = targetLimb.LocalRotation;
        if (m_ConfigurableJoint == null) Log.Warning($"{nameof(CopyLimb)} on {Name} has no configurable joint to drive");
        if (targetLimb == null) Log.Warning($"{nameof(CopyLimb)} on {Name} has no limb to follow");
    }

    protected override void FixedUpdate()
    {
        if (m_ConfigurableJoint == null || targetLimb == null || targetLimb.SceneObject.IsDestroyed) return;
        m_ConfigurableJoint.TargetRotation = copyRotation();
    }

    private Quaternion copyRotation() => Quaternion.Inverse(targetLimb!.LocalRotation);

    internal Quaternion TargetInitialRotation => _targetInitialRotation;
}

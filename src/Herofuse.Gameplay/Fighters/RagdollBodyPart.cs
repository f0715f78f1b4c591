using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Switches a figure between animated (animator on, bodies kinematic) and limp (animator off,
/// physics moves the bodies). Every figure starts animated.
/// </summary>
public sealed class RagdollBodyPart : Behaviour
{
    /// <summary>The animator on this object or its nearest ancestor with one.</summary>
    public Animator? ParentAnimator { get; private set; }

    /// <summary>The bodies switched, taken once from the active objects of this subtree in hierarchy order.</summary>
    public RigidBody[] Rigidbodies { get; set; } = [];

    protected override void Start()
    {
        ParentAnimator = SceneObject.GetComponentInParent<Animator>();
        Rigidbodies = SceneObject.GetComponentsInChildren<RigidBody>();
        EnabledRagdoll(false);
    }

    /// <summary>True goes limp, false back to animated; positions, velocities and joints are left as they are.</summary>
    public void EnabledRagdoll(bool enable)
    {
        if (ParentAnimator != null) ParentAnimator.Enabled = !enable;
        var bodies = Rigidbodies;
        if (bodies == null) return;
        for (int i = 0; i < bodies.Length; i++)
            if (bodies[i] != null) bodies[i].IsKinematic = !enable;
    }
}

using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Walks a physically balanced figure from the "Horizontal" and "Vertical" axes: turns its hip
/// joint toward the input, pushes the hip body and tells the animator whether it walks.
/// </summary>
public sealed class CharacterController : Behaviour
{
    private const float RadToDeg = 57.29578f;
    private const string WalkParameter = "Walk";

    [Authored] private float speed = 5f;
    [Authored] private ConfigurableJoint? hipJoint;
    [Authored] private RigidBody? hip;
    [Authored] private Animator? targetAnimator;

    private bool walk;

    /// <summary>Whether input moved the figure in the last frame.</summary>
    public bool Walk => walk;

    protected override void Update()
    {
        float h = Input.GetAxisRaw("Horizontal");
        float v = Input.GetAxisRaw("Vertical");
        // Vertical drives world +X, horizontal world -Z.
        var direction = MathUtil.SafeNormalize(new Vector3(v, 0f, -h));
        bool moving = false;
        if (direction.Length() >= 0.1f)
        {
            float angle = MathF.Atan2(direction.Z, direction.X) * RadToDeg;
            if (hipJoint != null) hipJoint.TargetRotation = MathUtil.FromEuler(0f, angle, 0f);
            hip?.AddForce(direction * speed, ForceMode.Force);
            moving = true;
        }
        walk = moving;
        targetAnimator?.SetBool(WalkParameter, moving);
    }
}

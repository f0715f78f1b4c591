using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Turns the fighter level toward its opponent, closing a fraction of the turn each frame.</summary>
public abstract class EntityRotate : Behaviour
{
    [Authored] private float _rotationSpeed = 5f;
    protected Entity? _entity;

    protected override void Start() => _entity = SceneObject.GetComponent<Entity>();

    protected override void Update()
    {
        var target = _entity?.TargetEntity;
        if (target != null && !target.IsDestroyed && target.isDead)
            return;
        LookAtTarget();
    }

    protected virtual void LookAtTarget()
    {
        var target = _entity?.TargetEntity;
        if (target == null || target.IsDestroyed)
            return;
        // The same level turn as the camera's; standing on the opponent's spot leaves it unchanged.
        Transform.Rotation = RotateCamera.TurnToward(Transform, target.Transform.Position, _rotationSpeed * Time.DeltaTime);
    }
}

public sealed class PlayerRotate : EntityRotate
{
}

public sealed class EnemyRotate : EntityRotate
{
}

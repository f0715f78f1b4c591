using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Switches the fighter to its walk animation; it does not move it.</summary>
public abstract class EntityMove : Behaviour
{
    // Authored on figures but not used yet: the walk is the animation's alone.
#pragma warning disable CS0169
    [Authored] private float _speed;
#pragma warning restore CS0169
    protected Entity? _entity;

    protected override void Start()
    {
        _entity = SceneObject.GetComponent<Entity>();
        _entity?.EntityAnimator?.CrossFade("Walk", 0.1f);
    }

    protected override void FixedUpdate() => Move();

    protected virtual void Move() { }
}

public sealed class PlayerMove : EntityMove
{
}

public sealed class EnemyMove : EntityMove
{
}

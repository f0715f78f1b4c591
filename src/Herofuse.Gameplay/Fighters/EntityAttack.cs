using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Starts an attack animation when the reload has passed; the animation deals the damage
/// (a GiveDamage event or the weapon's armed parts). Never the same attack twice in a row.
/// </summary>
public abstract class EntityAttack : Behaviour, IResettable, IEndedAnimation, IStartableAnimation
{
    private const float AttackTransition = 0.05f;

    protected float _timeReload;
    protected Entity? _entity;
    protected float _lostTimeLastAttack;
    protected int[] AnimationAttackHashs = [];
    private int _previousAnimationIndex = -1;
    private bool _inStep;

    protected override void Start()
    {
        _previousAnimationIndex = -1;
        AnimationAttackHashs =
        [
            Animator.StringToHash("Attack_1"),
            Animator.StringToHash("Attack_2"),
            Animator.StringToHash("Attack_3"),
            Animator.StringToHash("Attack_4"),
        ];
        _entity = SceneObject.GetComponent<Entity>();
        _timeReload = _entity?.TimeReload ?? 0f;
        // Ready at once: the first attack needs no wait.
        _lostTimeLastAttack = _timeReload;
    }

    /// <summary>The player's step: an attack on a press of the pointer (or Enter, Space, a gamepad's A) once the reload has passed.</summary>
    protected override void Update()
    {
        if (_lostTimeLastAttack >= _timeReload
            && (Input.PointerDown || GameKeys.Attack)
            && !OwnDead
            && FightStarted
            && !TargetDead)
        {
            StepAttack();
            _lostTimeLastAttack = 0;
        }
        _lostTimeLastAttack += Time.DeltaTime;
    }

    /// <summary>The reload has passed: the next press or turn starts an attack.</summary>
    internal bool IsReloaded => _lostTimeLastAttack >= _timeReload;

    private protected bool OwnDead => _entity == null || _entity.isDead;

    // A fighter without an opponent has nobody to attack.
    private protected bool TargetDead => _entity?.TargetEntity is not { } target || target.IsDestroyed || target.isDead;

    private protected static bool FightStarted => Game.Instance is { } game && !game.IsDestroyed && game.IsStartFight;

    /// <summary>The attack of the per-frame step.</summary>
    private protected void StepAttack()
    {
        _inStep = true;
        try { Attack(); }
        finally { _inStep = false; }
    }

    protected void Attack()
    {
        // The clips' swing event shares this name (it arms the weapon): a call by an animation
        // event must not start another attack.
        if (!_inStep)
            return;
        int count = AnimationAttackHashs.Length;
        if (count == 0)
            return;
        var random = Engine.Random;
        int a = random.Next(count);
        // With one attack there is nothing else to pick.
        while (a == _previousAnimationIndex && count > 1)
            a = random.Next(count);
        _entity?.EntityAnimator?.CrossFade(AnimationAttackHashs[a], AttackTransition);
        _previousAnimationIndex = a;
    }

    /// <summary>
    /// Animation event: one point of damage to the opponent, without contact. A blow whose swing
    /// was cut short (it fades out under a hit) lands nothing, and neither does a corpse's.
    /// </summary>
    private void GiveDamage()
    {
        if (OwnDead || _entity!.EntityAnimator is { IsSendingFadingOutEvent: true })
            return;
        _entity.TargetEntity?.GetDamaged(1);
    }

    public void Reset() { }

    public void StartAnimation() { }

    public virtual void EndAnimation() { }
}

/// <summary>Attacks on a tap; the end of an attack animation allows the next one at once.</summary>
public sealed class PlayerAttack : EntityAttack
{
    public override void EndAnimation() => _lostTimeLastAttack = _timeReload;
}

/// <summary>Attacks by itself whenever the reload has passed.</summary>
public sealed class EnemyAttack : EntityAttack
{
    protected override void Update()
    {
        if (_lostTimeLastAttack >= _timeReload
            && !TargetDead
            && !OwnDead
            && FightStarted)
        {
            StepAttack();
            _lostTimeLastAttack = 0;
        }
        _lostTimeLastAttack += Time.DeltaTime;
    }
}

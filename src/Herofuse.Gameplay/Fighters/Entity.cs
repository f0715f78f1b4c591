using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The fighter on a built figure's root: health, hits taken and what they show, and the death
/// that turns the figure into a ragdoll. Raises <see cref="OnDead"/> once.
/// </summary>
public abstract class Entity : Behaviour, IResettable, IStartableAnimation, IEndedAnimation
{
    private const float SlowMotionTimeScale = 0.3f;
    private const float HealthBarTweenSeconds = 0.3f;
    private const float HitTransition = 0.1f;
    private const float PopupHeight = 2f;
    private const float PushAway = 300f;
    private const float PushUp = 400f;
    private const int CrumbleDelayMs = 1000;
    private const float HealthBarFadeSeconds = 0.4f;
    // Bursts outlive the gap between two blows: two cover a fight's pace, more are made when needed.
    private const int HitBurstsReady = 2;

    private float _healthPoint;
    private Animator? _animator;
    private Slider? _healthPointView;
    private Entity? _targetEntity;
    protected float _timeReload;
    private bool _canCrambling;
    private float _currentHealthPoint;
    private ParticleSystem? _damageParticle;
    private EntitySkeletonInfo? _entitySkeletonInfo;
    private PoolMono<ParticleSystem>? _hitBursts;
    private RigidBody[] _rigidbodies = [];
    private CharacterJoint[] _joints = [];
    private Collider[] _colliders = [];
    private int _hitHashAnimation;
    private WeaponEventRelay? _weaponRelay;
    private Action? _onDead;
    private Action? _onGetDamage;

    public event Action OnDead
    {
        add => _onDead += value;
        remove => _onDead -= value;
    }

    public event Action OnGetDamage
    {
        add => _onGetDamage += value;
        remove => _onGetDamage -= value;
    }

    public bool isDead => _currentHealthPoint <= 0;

    public float TimeReload => _timeReload;

    public Animator? EntityAnimator => _animator;

    /// <summary>The current health, not the maximum.</summary>
    public float HealthPoint
    {
        get => _currentHealthPoint;
        private set => _currentHealthPoint = value;
    }

    public Entity? TargetEntity
    {
        get => _targetEntity;
        protected set => _targetEntity = value;
    }

    /// <summary>Called right after the component is added, before its first frame.</summary>
    public void Initialize(SettingEntity setting, Entity target, ParticleSystem? damageParticle, bool canCrambling)
    {
        _healthPoint = setting.HealthPoint;
        _timeReload = setting.TimeReload;
        _targetEntity = target;
        _damageParticle = damageParticle;
        _canCrambling = canCrambling;
        HealthPoint = setting.HealthPoint;
    }

    protected override void Start()
    {
        _animator = SceneObject.GetComponent<Animator>();
        _hitHashAnimation = Animator.StringToHash("Hit");
        _entitySkeletonInfo = SceneObject.GetComponent<EntitySkeletonInfo>();
        _rigidbodies = SceneObject.GetComponentsInChildren<RigidBody>();
        _joints = SceneObject.GetComponentsInChildren<CharacterJoint>();
        _colliders = SceneObject.GetComponentsInChildren<Collider>();
        _healthPointView = _entitySkeletonInfo?.ChestDecorationParent?.SceneObject.GetComponentInChildren<Slider>();
        if (_healthPointView != null)
        {
            _healthPointView.MaxValue = _healthPoint;
            _healthPointView.Value = _currentHealthPoint;
        }
        _ = EnableRagdoll(false);
        // The weapons placed in the hands hear the clips' swing events through the relay.
        _weaponRelay = SceneObject.GetComponent<WeaponEventRelay>() ?? SceneObject.AddComponent<WeaponEventRelay>();
        var chest = _entitySkeletonInfo?.ChestDecorationParent;
        if (_damageParticle != null && !_damageParticle.IsDestroyed && chest != null)
            _hitBursts = new PoolMono<ParticleSystem>(_damageParticle, HitBurstsReady, chest);
    }

    /// <summary>
    /// A hit's burst from the chest's own few: a spent burst switches itself off and waits for the
    /// next blow, so a fight makes no new objects per hit.
    /// </summary>
    private void PlayHitBurst()
    {
        if (_hitBursts == null || !SceneObject.Exists(_hitBursts.Container))
            return;
        var burst = _hitBursts.GetFreeElement();
        burst.StopAction = ParticleStopAction.Disable;
        burst.Stop(clear: true);
        burst.Play();
    }

    public virtual void GetDamaged(float damage)
    {
        if (_currentHealthPoint <= 0)
            return;
        HealthPoint = _currentHealthPoint - damage;
        _healthPointView?.DoValue(_currentHealthPoint, HealthBarTweenSeconds);
        PlayHitBurst();
        _animator?.CrossFade(_hitHashAnimation, HitTransition);
        // The hit cuts the fighter's own swing short, and a killing hit leaves a corpse: either
        // way its weapons are harmless from this contact on.
        _weaponRelay?.Disarm();
        _onGetDamage?.Invoke();

        // A pool left behind by an earlier ring counts as none.
        var pool = PopupTextPool.Instance;
        var popup = pool != null && !pool.IsDestroyed ? pool.GetFreePopupText() : null;
        if (popup != null)
            popup.Transform.Position = Transform.Position + new Vector3(0, PopupHeight, 0);

        if (_currentHealthPoint > 0)
            return;

        Time.TimeScale = SlowMotionTimeScale;
        FadeHealthBar();
        _ = EnableRagdoll(true);
        _onDead?.Invoke();
        var from = _targetEntity != null && !_targetEntity.IsDestroyed ? _targetEntity.Transform.Position : Transform.Position;
        var d = MathUtil.SafeNormalize(Transform.Position - from);
        var body = SceneObject.GetComponentInChildren<RigidBody>();
        body?.AddForce(new Vector3(d.X * PushAway, PushUp, d.Z * PushAway), ForceMode.Impulse);
    }

    /// <summary>An empty bar has nothing more to say: it fades with the fall (the whole bar, frame and all).</summary>
    private void FadeHealthBar()
    {
        if (_healthPointView == null)
            return;
        var bar = _healthPointView.SceneObject.GetComponentInParent<Canvas>()?.SceneObject ?? _healthPointView.SceneObject;
        var group = bar.GetComponent<UiGroup>() ?? bar.AddComponent<UiGroup>();
        group.DoFade(0, HealthBarFadeSeconds);
    }

    public void Reset() { }

    public void StartAnimation() { }

    public void EndAnimation() { }

    private async Task EnableRagdoll(bool enable)
    {
        try
        {
            if (_animator != null)
                _animator.Enabled = !enable;
            for (int i = 0; i < _rigidbodies.Length; i++)
            {
                _rigidbodies[i].IsKinematic = !enable;
                // Colliders past the bodies' count stay as authored.
                if (i < _colliders.Length)
                    _colliders[i].Enabled = enable;
            }
            if (!_canCrambling)
                return;
            await WaitRealtime(CrumbleDelayMs);
            foreach (var joint in _joints)
            {
                if (!SceneObject.Exists(joint))
                    break;
                joint.BreakForce = 0;
                joint.BreakTorque = 0;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name} on '{Name}': ragdoll switch failed", e);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var part = WeaponPart.ArmedOn(collision);
        if (part != null)
            TakeWeaponHit(part);
    }

    /// <summary>Told of every armed weapon part that lands on this fighter while it lives (fight probes listen).</summary>
    internal event Action<WeaponPart>? OnWeaponHit;

    /// <summary>A contact of an armed part with this fighter or one of its body parts.</summary>
    internal void TakeWeaponHit(WeaponPart part)
    {
        if (!isDead)
        {
            OnWeaponHit?.Invoke(part);
            part.Landed();
        }
        GetDamaged(part.Damage);
    }
}

/// <summary>The player's fighter.</summary>
public sealed class Player : Entity
{
}

/// <summary>The level's enemy: every hit it takes vibrates the phone, even after its death.</summary>
public sealed class Enemy : Entity
{
    public override void GetDamaged(float damage)
    {
        base.GetDamaged(damage);
        // A ring without a vibration service simply stays still.
        Vibration.Instance?.Play();
    }
}

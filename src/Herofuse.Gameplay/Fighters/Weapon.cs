using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Arms and disarms the striking parts of one weapon; animation events call it by name.</summary>
public sealed class Weapon : Behaviour
{
    [Authored] private WeaponPart[] _weaponParts = [];

    /// <summary>Start of a swing: every part may hurt.</summary>
    public void Attack() => SwitcherEnableWeapon(true);

    /// <summary>End of a swing: the parts are harmless again.</summary>
    public void EndAttack() => SwitcherEnableWeapon(false);

    private void SwitcherEnableWeapon(bool isEnable)
    {
        foreach (var part in _weaponParts)
        {
            // A part destroyed with its piece of the weapon has nothing left to arm.
            if (part != null && !part.IsDestroyed)
                part.Enabled = isEnable;
        }
    }
}

/// <summary>A striking part of a weapon: its collider hurts only while the part is enabled.</summary>
public sealed class WeaponPart : Behaviour
{
    [Authored] private float _damage = 1f;
    /// <summary>
    /// Hits the part may land in one swing; 0: no limit. A long blade sweeping through a figure
    /// touches many body parts at once, and several blades in four hands multiply that: the limit
    /// keeps a blow's worth within what the designers tune fights for.
    /// </summary>
    [Authored] private int _hitsPerSwing;
    private int _landed;

    public float Damage => _damage;

    public bool CanDoneDamage { get; private set; }

    protected override void OnEnable()
    {
        CanDoneDamage = true;
        _landed = 0;
    }

    protected override void OnDisable() => CanDoneDamage = false;

    /// <summary>A hit of this swing landed on a living fighter; the part is spent when the swing's limit is reached.</summary>
    internal void Landed()
    {
        if (_hitsPerSwing > 0 && ++_landed >= _hitsPerSwing)
            CanDoneDamage = false;
    }

    // Harmless from the first frame until a swing arms it; the collider itself stays on.
    protected override void Start() => Enabled = false;

    /// <summary>
    /// The armed part on the other party of a contact, or null. A part whose collider is a shape of
    /// the hand's body (no body of its own) is found on the collider's object.
    /// </summary>
    internal static WeaponPart? ArmedOn(Collision collision)
    {
        var part = collision.SceneObject.GetComponent<WeaponPart>() ?? collision.Collider.SceneObject.GetComponent<WeaponPart>();
        return part != null && part.CanDoneDamage ? part : null;
    }
}

/// <summary>A body part that passes the hits it takes on to its fighter.</summary>
public sealed class EntityBodypart : Behaviour
{
    [Authored] private Entity? _entity;

    protected override void OnCollisionEnter(Collision collision)
    {
        var part = WeaponPart.ArmedOn(collision);
        if (part == null)
            return;
        // A figure template cannot name its fighter, which the ring adds at run time: then the
        // fighter is the one above this part.
        if (_entity == null || _entity.IsDestroyed)
            _entity = SceneObject.GetComponentInParent<Entity>();
        _entity?.TakeWeaponHit(part);
    }
}

/// <summary>
/// Passes the swing events of the figure's clips on to the weapons in its hands: the events reach
/// the animated root only, the weapons sit below it. A weapon is armed only inside its own swing:
/// leaving the swing's state in any way (a hit, another attack, the dance, death) disarms it.
/// </summary>
public sealed class WeaponEventRelay : Behaviour
{
    private Weapon[] _weapons = [];
    private Animator? _animator;
    private Entity? _entity;
    // The state whose swing armed the weapons; 0 while they are harmless.
    private int _swingState;

    protected override void Start()
    {
        _weapons = SceneObject.GetComponentsInChildren<Weapon>(includeInactive: true);
        _animator = SceneObject.GetComponent<Animator>();
        _entity = SceneObject.GetComponent<Entity>();
    }

    /// <summary>True while a swing has armed the weapons.</summary>
    internal bool IsArmed => _swingState != 0;

    public void Attack()
    {
        // A swing cut short still passes its arming moment while it fades out; that arms nothing,
        // or the blade would go live in the pose of whatever came next. A corpse swings nothing.
        if (_animator == null || _animator.IsSendingFadingOutEvent || (_entity != null && _entity.isDead))
            return;
        _swingState = Heading(_animator);
        foreach (var weapon in _weapons)
            if (!weapon.IsDestroyed) weapon.Attack();
    }

    public void EndAttack() => Disarm();

    /// <summary>Makes every weapon of the figure harmless; the swing, if any, is over.</summary>
    internal void Disarm()
    {
        _swingState = 0;
        foreach (var weapon in _weapons)
            if (!weapon.IsDestroyed) weapon.EndAttack();
    }

    // After the frame's animation: a swing whose state was left this frame ends here, before the
    // next physics step, whatever its clip still had to say.
    protected override void LateUpdate()
    {
        if (_swingState == 0)
            return;
        if (_animator == null || _animator.IsDestroyed || !_animator.IsActiveAndEnabled
            || Heading(_animator) != _swingState || (_entity != null && _entity.isDead))
            Disarm();
    }

    /// <summary>The state the animator plays, or during a cross-fade the one it fades into.</summary>
    private static int Heading(Animator animator) =>
        animator.IsInTransition ? animator.GetNextStateInfo().ShortNameHash : animator.GetCurrentStateInfo().ShortNameHash;
}

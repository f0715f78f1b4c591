using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// Small fighter figures built in code. Layout, in hierarchy order:
/// root (animator, skeleton info, body, two switch pad colliders) → Torso (body, joint to the root,
/// capsule, body part) → Chest anchor (health bar slider), Head (sphere, a shape of the torso) and
/// Hand; then Belly (sphere, a shape of the root). Capsule, Head and Belly come after the
/// bodies' count, so they stay on while animated and take the hits.
/// </summary>
internal static class FighterFixture
{
    public static readonly string[] StateNames = ["Idle", "Attack_1", "Attack_2", "Attack_3", "Attack_4", "Hit", "Walk", "Dance"];

    /// <summary>
    /// Idle by default; attacks of <paramref name="attackLength"/> s back to idle, optionally
    /// with a GiveDamage event, an EndAnimation event and the swing's Attack and EndAttack events; a short Hit; looping Walk and Dance.
    /// </summary>
    public static AnimatorController Controller(float attackLength = 1f, float? giveDamageAt = null, float? endAnimationAt = null, (float arm, float disarm)? swing = null)
    {
        var c = new AnimatorController("fixture");
        c.AddState("Idle", new AnimationClipBuilder("idle", 1f).Looping().Build());
        for (int i = 1; i <= 4; i++)
        {
            var clip = new AnimationClipBuilder("attack" + i, attackLength);
            if (giveDamageAt is { } g) clip.Event(g, "GiveDamage");
            if (endAnimationAt is { } e) clip.Event(e, "EndAnimation");
            if (swing is { } w) clip.Event(w.arm, "Attack").Event(w.disarm, "EndAttack");
            c.AddState("Attack_" + i, clip.Build()).Next = "Idle";
        }
        c.AddState("Hit", new AnimationClipBuilder("hit", 0.3f).Build()).Next = "Idle";
        c.AddState("Walk", new AnimationClipBuilder("walk", 1f).Looping().Build());
        c.AddState("Dance", new AnimationClipBuilder("dance", 1f).Looping().Build());
        c.DefaultState = "Idle";
        return c;
    }

    public static EntitySkeletonInfo Figure(Engine engine, string name, bool template, AnimatorController? controller = null, float mass = 10f)
    {
        var root = template ? SceneObject.CreateTemplate(engine, name) : new SceneObject(engine, name);
        root.AddComponent<Animator>().Controller = controller ?? Controller();
        var info = root.AddComponent<EntitySkeletonInfo>();
        var rootBody = root.AddComponent<RigidBody>();
        rootBody.Mass = mass;
        // Switch pads, far below: the ragdoll switch takes the first colliders, one per body
        // (two here, three with a weapon in the hand).
        for (int i = 0; i < 2; i++)
        {
            var pad = root.AddComponent<SphereCollider>();
            pad.Radius = 0.05f;
            pad.Center = new Vector3(0, -30, 0);
        }

        var torso = new SceneObject(engine, "Torso", root.Transform);
        torso.Transform.LocalPosition = new Vector3(0, 1, 0);
        torso.AddComponent<RigidBody>().Mass = mass;
        var joint = torso.AddComponent<CharacterJoint>();
        joint.ConnectedBody = rootBody;
        joint.BreakForce = 5e6f;
        joint.BreakTorque = 6e6f;
        var capsule = torso.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 1f;
        torso.AddComponent<EntityBodypart>();

        var chest = new SceneObject(engine, "ChestAnchor", torso.Transform);
        chest.Transform.LocalPosition = new Vector3(0, 0.3f, 0.1f);
        var bar = new SceneObject(engine, "HealthBar", chest.Transform);
        bar.AddComponent<Slider>();
        info.ChestDecorationParent = chest.Transform;

        var head = new SceneObject(engine, "Head", torso.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.25f;

        // A shape of the root's body past the bodies' count: contacts reach the fighter itself.
        var belly = new SceneObject(engine, "Belly", root.Transform);
        belly.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        belly.AddComponent<SphereCollider>().Radius = 0.2f;

        var hand = new SceneObject(engine, "Hand", torso.Transform);
        hand.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 0.3f);
        info.WeaponParents = [hand.Transform];
        return info;
    }

    /// <summary>A weapon with one striking part: its own kinematic body so contacts name it.</summary>
    public static Weapon Weapon(Engine engine, string name, bool template, float? damage = null, Transform? parent = null)
    {
        var root = template ? SceneObject.CreateTemplate(engine, name) : new SceneObject(engine, name, parent);
        var weapon = root.AddComponent<Weapon>();
        var blade = new SceneObject(engine, "Blade", root.Transform);
        var part = blade.AddComponent<WeaponPart>();
        if (damage is { } d) part.Set("_damage", d);
        blade.AddComponent<RigidBody>().IsKinematic = true;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        weapon.Set("_weaponParts", new[] { part });
        return weapon;
    }

    public static WeaponPart Part(this Weapon weapon) => weapon.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<WeaponPart>()!;

    /// <summary>A hit effect template: a particle system that plays once.</summary>
    public static ParticleSystem Effect(Engine engine, string name)
    {
        var o = SceneObject.CreateTemplate(engine, name);
        var p = o.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.3f;
        return p;
    }

    /// <summary>A popup template: a rectangle and a short bold word.</summary>
    public static PopupText Popup(Engine engine)
    {
        var o = SceneObject.CreateTemplate(engine, "Popup");
        var rect = o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        text.Value = "POW!";
        text.Bold = true;
        return o.AddComponent<PopupText>().Set("_rectTransform", rect).Set("_text", text);
    }

    /// <summary>The state the animator plays or fades into, by name.</summary>
    public static string State(Animator animator)
    {
        var info = animator.IsInTransition ? animator.GetNextStateInfo() : animator.GetCurrentStateInfo();
        foreach (var n in StateNames)
            if (info.IsName(n)) return n;
        return "?";
    }
}

/// <summary>Notes every cross-fade its animator starts into one of the listed states.</summary>
internal sealed class FadeSpy : Behaviour
{
    public readonly List<string> Fades = new();
    public string[] Watched = FighterFixture.StateNames;
    private Animator? _animator;
    private int _lastNext;
    private float _lastProgress;

    protected override void LateUpdate()
    {
        _animator ??= SceneObject.GetComponent<Animator>();
        if (_animator == null || !_animator.IsInTransition)
        {
            _lastNext = 0;
            return;
        }
        var next = _animator.GetNextStateInfo();
        float progress = _animator.TransitionProgress;
        if (next.ShortNameHash != _lastNext || progress < _lastProgress)
        {
            foreach (var n in Watched)
                if (next.IsName(n)) Fades.Add(n);
        }
        _lastNext = next.ShortNameHash;
        _lastProgress = progress;
    }
}

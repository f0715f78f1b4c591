/*
 * Checks the figures, animator controllers and level records in the content folder against what
 * the fighting code needs from them. The first tests read templates and clips as data: anchors,
 * bodies, joints, bone paths and event order. The later ones spawn figures and step a headless
 * host to measure swings, weapon contact, foot height and ragdoll behaviour over time. Spawn
 * supplies a figure playing a chosen controller, with a ClipEventLog noting the events that fire,
 * while Segment and SegmentDistance supply the geometry for the weapon clearance test.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// The shipped figures and their animation, loaded from the repository's content folder and run on
/// the real animator and physics.
/// </summary>
public sealed class FigureContentTests
{
    /// <summary>
    /// Must stand above Figures: static fields are initialized in the order they are written, and
    /// Figures reads this array.
    /// </summary>
    private static readonly string[] FigureNames = ["fighter", "fighter-demo", "hulk", "hulk-demo"];
    public static readonly TheoryData<string> Figures = new(FigureNames);
    public static readonly TheoryData<string> FightingFigures = new() { "fighter", "hulk" };
    public static readonly TheoryData<string> Controllers = new() { "armed", "unarmed", "demo" };

    /// <summary>
    /// Kept in the order in which the controllers list their states, because one test compares the
    /// two as sequences.
    /// </summary>
    private static readonly string[] States = ["Idle", "Attack_1", "Attack_2", "Attack_3", "Attack_4", "Hit", "Walk", "Dance"];

    private static string ContentRoot()
    {
        // Climbs from the test assembly's folder until a folder holds the solution file. If none
        // does, the climb ends at the drive's root and the returned path need not exist, so the
        // failure appears when content is loaded.
        string dir = Path.GetDirectoryName(typeof(FigureContentTests).Assembly.Location)!;
        while (!File.Exists(Path.Combine(dir, "Herofuse.sln")) && Path.GetDirectoryName(dir) is { } up) dir = up;
        return Path.Combine(dir, "content");
    }

    private static (HeadlessHost host, Content content) Open()
    {
        // A new engine for each call, so the objects one test moves or destroys are not seen by
        // another.
        var host = new HeadlessHost();
        return (host, Content.Attach(host.Engine, ContentRoot()));
    }

    /// <summary>A live copy of a figure playing a controller, with a listener for its clip events.</summary>
    private static (SceneObject figure, Animator animator, ClipEventLog events) Spawn(Content content, string figure, string controller)
    {
        var obj = SceneObject.Instantiate(content.LoadTemplate("templates/figures/" + figure));
        var animator = obj.GetComponent<Animator>()!;
        // Replaces the controller the template came with, so any figure can be tried with any
        // style.
        animator.Controller = content.Load<AnimatorController>("animation/fighters/" + controller);
        // Added to the object that holds the animator, so the clip events reach it by method name.
        return (obj, animator, obj.AddComponent<ClipEventLog>());
    }

    /// <summary>
    /// Throws with the path and the figure's name, so a renamed bone is reported as such and not as
    /// a null reference later on.
    /// </summary>
    private static Transform Bone(SceneObject figure, string path) =>
        figure.Transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"no bone '{path}' in {figure.Name}");

    [Theory, MemberData(nameof(Figures))]
    public void A_figure_lists_every_anchor_and_renderer_and_starts_with_two_arms(string name)
    {
        var (_, content) = Open();
        var template = content.LoadTemplate("templates/figures/" + name);
        var info = template.GetComponent<EntitySkeletonInfo>()!;
        Assert.NotNull(info);
        Assert.NotNull(template.GetComponent<Animator>()!.Controller);
        foreach (var collector in new Component?[] { template.GetComponent<StartAnimationEventCollector>(),
                     template.GetComponent<EndAnimationCollector>(), template.GetComponent<ResetEventCollector>() })
            Assert.NotNull(collector);

        Assert.Equal(4, info.Arms.Length);
        // Arms 0 and 1 are on and the extra pair is off, so a figure shown without going through
        // the spawner has two arms.
        Assert.Equal([true, true, false, false], info.Arms.Select(a => a.ActiveSelf));
        Assert.Equal(4, info.WeaponParents.Length);
        foreach (var t in new[] { info.HeadParticleParent, info.ChestDecorationParent, info.BackDecorationParent,
                     info.RightFootDecorationParent, info.LeftFootDecorationParent })
            Assert.NotNull(t);
        foreach (var pair in new[] { (info.RightHandDecorationParent, info.LeftHandDecorationParent),
                     (info.RightArmParticleParent, info.LeftArmParticleParent), (info.RightHandParticleParent, info.LeftHandParticleParent) })
        {
            // One anchor for each arm on that side: a four-armed figure has two right and two
            // left.
            Assert.Equal(2, pair.Item1.Length);
            Assert.Equal(2, pair.Item2.Length);
            Assert.All(pair.Item1.Concat(pair.Item2), Assert.NotNull);
        }
        // Every weapon anchor sits in the hand of its own arm.
        for (int i = 0; i < 4; i++)
            Assert.True(info.WeaponParents[i].IsChildOf(info.Arms[i].Transform), $"weapon anchor {i} outside arm {i}");

        Assert.NotNull(info.MeshRendererPelvis);
        foreach (var list in new[] { info.MeshRendererSpines, info.MeshRendererRightArms, info.MeshRendererLeftArms,
                     info.MeshRendererRightLegs, info.MeshRendererLeftLegs })
        {
            Assert.NotEmpty(list);
            Assert.All(list, r => Assert.Equal("lit", r.Material!.Shader));
        }
        // Each arm list covers both of its arms: upper arm, forearm and hand.
        Assert.Equal(6, info.MeshRendererRightArms.Length);
        // Two arms of three renderers make six, counting the extra arm that starts inactive.
        Assert.Equal(6, info.MeshRendererLeftArms.Length);
    }

    [Theory, MemberData(nameof(Figures))]
    public void Every_body_part_is_a_kinematic_body_with_a_collider_and_a_joint_to_its_parent(string name)
    {
        var (_, content) = Open();
        var template = content.LoadTemplate("templates/figures/" + name);
        // The extra arms start inactive, so without includeInactive their four bodies would be
        // missed and the count would be 12.
        var bodies = template.GetComponentsInChildren<RigidBody>(includeInactive: true);
        // Four trunk parts, four arms of two parts and two legs of two parts: 4 + 8 + 4 = 16.
        Assert.Equal(16, bodies.Length); // hips, spine, chest, head, four two-part arms, two two-part legs
        foreach (var body in bodies)
        {
            var obj = body.SceneObject;
            Assert.True(body.IsKinematic, obj.Name);
            var collider = obj.GetComponent<Collider>();
            Assert.NotNull(collider);
            Assert.True(collider!.Enabled && !collider.IsTrigger, obj.Name);
            var joint = obj.GetComponent<CharacterJoint>();
            // The hips are the root of the joint tree and have nothing to hang from; each other
            // body must have a joint.
            if (obj.Name == "Hips")
            {
                Assert.Null(joint);
                continue;
            }
            Assert.NotNull(joint);
            // The search begins at the parent, so it cannot return the part's own body. It skips
            // nodes without a body and gives the nearest one above.
            Assert.Same(obj.Transform.Parent!.SceneObject.GetComponentInParent<RigidBody>(), joint!.ConnectedBody);
        }
    }

    [Theory, MemberData(nameof(FightingFigures))]
    public void The_ragdoll_switch_of_a_fighter_finds_inert_pads_first_and_its_bar_under_the_chest(string name)
    {
        var (_, content) = Open();
        var figure = SceneObject.Instantiate(content.LoadTemplate("templates/figures/" + name));
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        // The searches below skip inactive objects, so the extra arms must be switched on first
        // for all 16 bodies to be counted.
        foreach (var arm in info.Arms) arm.SetActive(true);

        // The fighter switches its first colliders, as many as it has bodies (up to four weapons of two parts add eight more).
        var bodies = figure.GetComponentsInChildren<RigidBody>();
        // The order of this array matters: with 16 bodies the first 16 + 8 = 24 colliders must be
        // pads. A real body collider placed earlier in the hierarchy would take a pad's place and
        // be switched in its stead.
        var colliders = figure.GetComponentsInChildren<Collider>();
        for (int i = 0; i < bodies.Length + 8; i++)
            Assert.True(colliders[i].IsTrigger && !colliders[i].Enabled && colliders[i].SceneObject.GetComponentInParent<RigidBody>() == null,
                $"collider {i} ({colliders[i].SceneObject.Name}) is not an inert pad");
        // The other half of the rule: the colliders on the bodies are enabled, so they cannot be
        // among the disabled pads.
        Assert.All(bodies, b => Assert.True(b.SceneObject.GetComponent<Collider>()!.Enabled));

        var slider = info.ChestDecorationParent!.SceneObject.GetComponentInChildren<Slider>();
        Assert.NotNull(slider);
        Assert.Equal(RenderMode.WorldSpace, slider!.SceneObject.GetComponentInParent<Canvas>()!.RenderMode);
        Assert.NotNull(slider.SceneObject.GetComponentInParent<Billboard>());
        // The bar floats above the head.
        Assert.True(slider.Transform.Position.Y > info.HeadParticleParent!.Position.Y + 0.2f);
    }

    [Theory, MemberData(nameof(Controllers))]
    public void Every_bone_a_clip_names_exists_on_every_figure(string controllerName)
    {
        var (_, content) = Open();
        var controller = content.Load<AnimatorController>("animation/fighters/" + controllerName);
        // Crosses the controller with all four figures, whichever style a figure ships with, so
        // renaming a bone in a single figure is enough to fail.
        foreach (var figure in FigureNames.Select(f => content.LoadTemplate("templates/figures/" + f)))
            foreach (var state in controller.States)
                foreach (var curve in state.Clip!.Curves)
                    Assert.True(figure.Transform.Find(curve.Path) != null, $"{figure.Name}: {state.Name} names '{curve.Path}'");
    }

    [Theory]
    [InlineData("armed", false)]
    [InlineData("unarmed", true)]
    public void Each_attack_carries_its_events_once_in_order(string controllerName, bool unarmed)
    {
        var (_, content) = Open();
        var controller = content.Load<AnimatorController>("animation/fighters/" + controllerName);
        // Sequence equality: a missing, extra or moved state fails.
        Assert.Equal(States, controller.States.Select(s => s.Name));
        Assert.Equal("Idle", controller.DefaultState);
        Assert.All(new[] { "Idle", "Walk", "Dance" }, n => Assert.True(controller.States.Single(s => s.Name == n).Loops, n));

        // Only the unarmed swings carry GiveDamage. An armed blow does its harm through the
        // blade's contact between Attack and EndAttack, so it needs no such event.
        string[] order = unarmed
            ? ["StartAnimation", "Attack", "GiveDamage", "EndAttack", "EndAnimation", "Reset"]
            : ["StartAnimation", "Attack", "EndAttack", "EndAnimation", "Reset"];
        var clips = new HashSet<AnimationClip>();
        for (int i = 1; i <= 4; i++)
        {
            var clip = controller.States.Single(s => s.Name == $"Attack_{i}").Clip!;
            // Add returns false for a clip already in the set, which shows up two states sharing
            // one clip.
            Assert.True(clips.Add(clip), "two attack states share a clip");
            Assert.False(clip.Loop);
            Assert.InRange(clip.Length, 0.4f, 0.8f);
            // Comparing the whole sequence rejects a missing, repeated or misplaced event in one
            // go.
            Assert.Equal(order, clip.Events.Select(e => e.FunctionName));
            // The lower bound keeps events off the very start of the clip; one exactly at the end
            // is allowed.
            Assert.All(clip.Events, e => Assert.InRange(e.Time, 0.001f, clip.Length));
        }
        // Being hit disarms a weapon whose swing it cut short, and never ends the player's reload.
        var hit = controller.States.Single(s => s.Name == "Hit").Clip!.Events.Select(e => e.FunctionName).ToArray();
        Assert.Contains("EndAttack", hit);
        Assert.DoesNotContain("EndAnimation", hit);
        Assert.DoesNotContain("Attack", hit);
    }

    /// <summary>
    /// Two figures, two styles and four attacks make 16 cases.
    /// </summary>
    public static TheoryData<string, string, int> Attacks()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var figure in new[] { "fighter", "hulk" })
            foreach (var style in new[] { "armed", "unarmed" })
                for (int i = 1; i <= 4; i++)
                    data.Add(figure, style, i);
        return data;
    }

    [Theory, MemberData(nameof(Attacks))]
    public void An_attack_sweeps_the_striking_hand_or_foot_out_toward_the_opponent(string figureName, string style, int attack)
    {
        var (host, content) = Open();
        var (figure, animator, events) = Spawn(content, figureName, style);
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        // Half a second of idling, so the swing starts from a settled pose.
        host.Step(30);
        animator.CrossFade($"Attack_{attack}", 0.05f);
        host.Step(1);
        // One frame into a fade of 0.05 s, which is three frames, the old state can still count as
        // current, so a running transition is accepted too.
        Assert.True(animator.GetCurrentStateInfo().IsName($"Attack_{attack}") || animator.IsInTransition);

        // A blade's tip: 0.8 along the weapon anchor's +Y. Bare fists and feet strike with themselves.
        var hand = info.WeaponParents[0];
        // Functions rather than positions, because the bones move and each point has to be read
        // anew on each frame.
        var strikers = style == "armed"
            ? new[] { () => hand.TransformPoint(new Vector3(0, 0.8f, 0)) }
            : new[] { () => hand.Position, () => info.WeaponParents[1].Position,
                      () => info.RightFootDecorationParent!.Position, () => info.LeftFootDecorationParent!.Position };
        // Reach starts at the lowest float because a striker behind the figure gives a negative
        // value. Travel adds up the hand's path frame by frame, so a hand that swings out and
        // returns still counts in full.
        float reach = float.MinValue, travel = 0;
        var last = hand.Position;
        // Taken once before the loop, so a turn of the figure during the swing does not change the
        // direction that is measured.
        var forward = figure.Transform.Forward;
        // Converts seconds to steps of 1/60 s and adds two to spare: a length of 0.5 gives 30 + 2
        // = 32 frames.
        int frames = (int)MathF.Ceiling(animator.GetCurrentStateInfo().Length * 60) + 2;
        for (int f = 0; f < frames; f++)
        {
            host.Step(1);
            // The dot product with the forward direction keeps only the distance toward the
            // opponent; height and sideways movement add nothing.
            foreach (var point in strikers) reach = MathF.Max(reach, Vector3.Dot(point() - figure.Transform.Position, forward));
            travel += Vector3.Distance(last, hand.Position);
            last = hand.Position;
        }
        // Shows that the events really fire, once each and in order, while the animator plays, and
        // not only that the clip lists them.
        Assert.Equal(style == "armed" ? ["StartAnimation", "Attack", "EndAttack", "EndAnimation", "Reset"]
            : ["StartAnimation", "Attack", "GiveDamage", "EndAttack", "EndAnimation", "Reset"], events.Calls);
        // Fighters stand about 1.4 apart: a blade must cross the middle, a fist or foot come close.
        Assert.True(reach > (style == "armed" ? 1.0f : 0.6f), $"reach {reach:0.00}");
        Assert.True(travel > 0.5f, $"the weapon hand travels {travel:0.00}");
    }

    public static TheoryData<string, int> ArmedAttacks()
    {
        var data = new TheoryData<string, int>();
        foreach (var figure in new[] { "fighter", "hulk" })
            for (int i = 1; i <= 4; i++)
                data.Add(figure, i);
        return data;
    }

    [Theory, MemberData(nameof(ArmedAttacks))]
    public void An_armed_swing_never_cuts_its_own_wielder(string figureName, int attack)
    {
        var (host, content) = Open();
        var (figure, animator, _) = Spawn(content, figureName, "armed");
        var controller = animator.Controller!;
        var clip = controller.States.Single(s => s.Name == $"Attack_{attack}").Clip!;
        // Single also fails if the event is absent or doubled, so the armed stretch has exactly
        // one start and one end.
        float armed = clip.Events.Single(e => e.FunctionName == "Attack").Time;
        float disarmed = clip.Events.Single(e => e.FunctionName == "EndAttack").Time;
        // Four arms, each with a weapon, as a four-armed hero with all hands armed carries them.
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        foreach (var arm in info.Arms) arm.SetActive(true);
        // Keeps colliders that have a body on the same object, which leaves out the pads that have
        // none.
        var bodies = figure.GetComponentsInChildren<Collider>().Where(c => c.SceneObject.GetComponent<RigidBody>() != null).ToArray();
        var hands = info.WeaponParents;
        // The upper arm that holds each weapon, and its forearm below, are not cut by their own weapon.
        var parts = hands.Select(hand => bodies.Where(c => !c.Transform.IsChildOf(hand.Parent!.Parent!) && c.Transform != hand.Parent!.Parent).ToArray()).ToArray();

        host.Step(1);
        animator.Play($"Attack_{attack}");
        // Runs slightly past the disarming moment: for 0.5 s, f goes from 0 to 31, since 31/60 is
        // about 0.517 and 32/60 is over 0.52.
        for (int f = 0; f * (1f / 60f) <= disarmed + 0.02f; f++)
        {
            host.Step(1);
            // The clip time comes from the animator and not from the frame count, so the window
            // below matches the pose actually shown. Frames outside the armed stretch are skipped,
            // because the weapon does no harm there.
            float t = animator.GetCurrentStateInfo().NormalizedTime * clip.Length;
            if (t < armed || t > disarmed) continue;
            for (int i = 0; i < hands.Length; i++)
            {
                var hand = hands[i];
                // A sword's blade and a hammer's head, the widest striking parts a hand carries.
                var bladeFrom = hand.TransformPoint(new Vector3(0, 0.12f, 0));
                var bladeTo = hand.TransformPoint(new Vector3(0, 0.95f, 0));
                var head = hand.TransformPoint(new Vector3(0, 0.44f, 0));
                foreach (var part in parts[i])
                {
                    var (a, b, radius) = Segment(part);
                    // The gap is the distance to the limb's axis, less the limb's radius and an
                    // allowance for the weapon. At a distance of 0.30 and a radius of 0.08 the
                    // blade clears by 0.18 and the hammer by 0.05.
                    float blade = SegmentDistance(bladeFrom, bladeTo, a, b) - radius - 0.04f;
                    // Passing the same point twice makes a segment of no length, so the head is
                    // measured as a ball around that point.
                    float hammer = SegmentDistance(head, head, a, b) - radius - 0.17f;
                    Assert.True(blade > 0 && hammer > 0, $"at {t:0.00} s the weapon of arm {i} touches {part.SceneObject.Name} of {part.Transform.Parent?.Name} ({MathF.Min(blade, hammer):0.000})");
                }
            }
        }
    }

    public static TheoryData<int, int> ArmedLevelAttacks()
    {
        var data = new TheoryData<int, int>();
        // The levels whose enemy carries a weapon.
        var (_, content) = Open();
        var levels = content.Load<LevelData>("records/levels");
        for (int level = 0; level < levels.Length; level++)
        {
            // A level without an enemy description and one whose enemy has no weapon are both
            // skipped here; the rows carry the level's index, and the test loads its description
            // again.
            if (levels[level].EnemyMergeData?.Weapon == null)
                continue;
            for (int i = 1; i <= 4; i++)
                data.Add(level, i);
        }
        return data;
    }

    [Theory, MemberData(nameof(ArmedLevelAttacks))]
    public void A_swing_cut_short_by_a_hit_leaves_the_weapon_harmless_wherever_it_is_cut(int level, int attack)
    {
        var (host, content) = Open();
        var description = content.Load<LevelData>("records/levels")[level].EnemyMergeData!;
        var spawner = new SceneObject("Spawner").AddComponent<EntitySpawner>();
        var info = spawner.SpawnEntity(description, new SceneObject("Stand").Transform)!;
        var fighter = info.SceneObject.AddComponent<Player>();
        // The fighter is given as its own opponent, since it stands alone here. It starts with
        // 1000 health, far more than the scripted hits can use up.
        fighter.Initialize(new SettingEntity(1000, 1), fighter, null, false);
        var animator = info.SceneObject.GetComponent<Animator>()!;
        var parts = info.SceneObject.GetComponentsInChildren<WeaponPart>();
        // Without this, a description whose weapon has no parts would pass every check below.
        Assert.NotEmpty(parts);
        host.Step(2);

        string state = $"Attack_{attack}";
        var clip = animator.Controller!.States.Single(s => s.Name == state).Clip!;
        float arm = clip.Events.Single(e => e.FunctionName == "Attack").Time;
        float disarm = clip.Events.Single(e => e.FunctionName == "EndAttack").Time;
        // Cut before the swing, just before its arming moment (the hit's cross-fade is still
        // under way when the old clip passes it), inside the armed stretch, and near its end.
        // The last swings run uncut, to their end: at full speed, and in the slow motion after a
        // knockout (where the winner's follow-through plays in fine frames), so a brief graze
        // cannot fall between the physics steps.
        float[] cuts = [0.05f, arm - 0.06f, arm - 0.03f, arm - 0.01f, arm + 0.02f, (arm + disarm) / 2, disarm - 0.02f,
            float.PositiveInfinity, float.PositiveInfinity];
        // Counts across all rounds, like the fighter's health, which is not restored in between:
        // after the seven cut rounds health must read 1000 - 7 = 993.
        int hits = 0;
        for (int c = 0; c < cuts.Length; c++)
        {
            float cut = cuts[c];
            // Only the last round runs slowly. The two infinite entries can never be reached by
            // the clip time, so those rounds stay uncut.
            host.Engine.Time.TimeScale = c == cuts.Length - 1 ? 0.3f : 1f;
            // Brings the fighter back to rest from whatever the previous round left playing.
            animator.Play("Idle");
            host.Step(10);
            animator.CrossFade(state, 0.05f);
            bool cutDone = false;
            // At full speed 150 frames cover 2.5 s. At a scale of 0.3 all 500 frames are used, and
            // 500 × 0.3 / 60 is again 2.5 s of game time.
            for (int f = 0; f < 500 && (f < 150 || host.Engine.Time.TimeScale < 1); f++)
            {
                host.Step(1);
                // During a fade the incoming state is the one that counts: the swing from the
                // moment it starts to blend in, and the hit as soon as it begins to replace the
                // swing.
                var now = animator.IsInTransition ? animator.GetNextStateInfo() : animator.GetCurrentStateInfo();
                bool armed = parts.Any(p => p.CanDoneDamage);
                // Being armed is allowed only while the swing is the state that counts and has not
                // been cut. This is checked before the cut below, so a weapon armed at that moment
                // has until the next frame to be disarmed.
                Assert.False(armed && (cutDone || !now.IsName(state)),
                    $"{description.Name} {state} cut at {cut:0.00} s: armed {f} frames in, playing {FighterFixture.State(animator)}");
                if (!cutDone && now.IsName(state) && now.NormalizedTime * clip.Length >= cut)
                {
                    fighter.GetDamaged(1);
                    cutDone = true;
                    hits++;
                }
            }
            // A finite cut that never came would make its round meaningless, so that counts as a
            // failure too.
            Assert.True(cutDone || float.IsInfinity(cut));
            // The weapon never struck its own wielder: only the scripted hits count.
            Assert.True(1000f - hits == fighter.HealthPoint, $"{description.Name} {state} cut at {cut:0.00} s: the weapon struck its wielder");
        }
    }

    /// <summary>
    /// Reduces a body collider to a line with a radius around it, in world space. The radius is
    /// returned as stored, while the end points go through the transform.
    /// </summary>
    private static (Vector3 a, Vector3 b, float radius) Segment(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case SphereCollider s:
                // A sphere is a segment of no length: both ends are its centre.
                return (t.TransformPoint(s.Center), t.TransformPoint(s.Center), s.Radius);
            case CapsuleCollider k:
                var axis = k.Direction == 0 ? Vector3.UnitX : k.Direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                // A capsule's height includes its round ends, so the inner line is shorter: height
                // 0.4 and radius 0.1 give 0.1 to each side of the centre. A height below twice the
                // radius gives zero, which is a sphere.
                var half = axis * MathF.Max(0, k.Height / 2 - k.Radius);
                return (t.TransformPoint(k.Center - half), t.TransformPoint(k.Center + half), k.Radius);
            default:
                // A new collider shape must fail here instead of being left out of the clearance
                // check unnoticed.
                throw new Xunit.Sdk.XunitException($"unexpected body collider {c}");
        }
    }

    /// <summary>Closest distance between two segments (points allowed), by sampling one and projecting on the other.</summary>
    private static float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        // Takes 33 points on the first segment, both ends included, and finds for each the nearest
        // point on the second. The result can lie slightly above the true distance: on a blade
        // 0.83 long the points are about 0.026 apart, so by at most about 0.013. If the first
        // segment is a point, the result is exact up to rounding.
        float best = float.MaxValue;
        var d = q1 - q0;
        float len2 = d.LengthSquared();
        for (int i = 0; i <= 32; i++)
        {
            var p = Vector3.Lerp(p0, p1, i / 32f);
            // u is the place of the nearest point along the second segment, held between its ends.
            // When that segment is a point its length is zero, so u is 0, which avoids a division
            // by zero.
            float u = len2 > 0 ? Math.Clamp(Vector3.Dot(p - q0, d) / len2, 0, 1) : 0;
            best = MathF.Min(best, Vector3.Distance(p, q0 + d * u));
        }
        return best;
    }

    [Theory, MemberData(nameof(ArmedAttacks))]
    public void An_armed_blow_hurts_the_opponent_through_the_contact_of_its_blade(string figureName, int attack)
    {
        var (host, content) = Open();
        var (attacker, animator, _) = Spawn(content, figureName, "armed");
        var (target, _, _) = Spawn(content, "fighter", "unarmed");
        // Fighters face each other 1.5 apart, as in the ring.
        target.Transform.SetPositionAndRotation(new Vector3(0, 0, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));

        // A plain sword: one striking part with a kinematic body of its own.
        var sword = new SceneObject("Sword", attacker.GetComponent<EntitySkeletonInfo>()!.WeaponParents[0]);
        var blade = new SceneObject("Blade", sword.Transform);
        // With a length of 0.84 centred at 0.54, the blade reaches from 0.12 to 0.96 above the
        // hand.
        blade.Transform.LocalPosition = new Vector3(0, 0.54f, 0);
        // Kinematic, so the blade follows the hand through the animation and does not fall or get
        // pushed.
        blade.AddComponent<RigidBody>().IsKinematic = true;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.07f, 0.84f, 0.03f);
        var part = blade.AddComponent<WeaponPart>();
        // The part is handed to the weapon before the fighters are added and initialized.
        sword.AddComponent<Weapon>().Set("_weaponParts", new[] { part });

        // Both components have to exist before either Initialize call, because each fighter is
        // given the other as its opponent.
        var own = attacker.AddComponent<Player>();
        var other = target.AddComponent<Player>();
        own.Initialize(new SettingEntity(), other, null, false);
        other.Initialize(new SettingEntity(), own, null, false);
        host.Step(20);
        Assert.Equal(10f, other.HealthPoint);
        // At rest the blade is unarmed and, by the line above, has cost the opponent nothing in 20
        // frames, so any later loss belongs to the swing.
        Assert.False(part.CanDoneDamage);

        animator.CrossFade($"Attack_{attack}", 0.05f);
        bool armedSeen = false;
        for (int f = 0; f < 60; f++)
        {
            host.Step(1);
            // The blade is armed for only part of the swing, so the flag collects any frame in
            // which it was.
            armedSeen |= part.CanDoneDamage;
        }
        Assert.True(armedSeen, "the swing never armed the blade");
        Assert.False(part.CanDoneDamage); // disarmed after the swing
        Assert.True(other.HealthPoint < 10f, "the blade never touched the opponent");
        // The attacker's own blade must not have touched him.
        Assert.Equal(10f, own.HealthPoint);
    }

    /// <summary>
    /// Two styles with eight states each, and the idle of the demo controller: 17 cases.
    /// </summary>
    public static TheoryData<string, string> AllStates()
    {
        var data = new TheoryData<string, string>();
        foreach (var style in new[] { "armed", "unarmed" })
            foreach (var state in States)
                data.Add(style, state);
        data.Add("demo", "Idle");
        return data;
    }

    [Theory, MemberData(nameof(AllStates))]
    public void Feet_stay_on_the_floor_through_a_state(string style, string state)
    {
        var (host, content) = Open();
        var (figure, animator, _) = Spawn(content, "fighter", style);
        animator.Play(state);
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        var right = info.RightFootDecorationParent!;
        var left = info.LeftFootDecorationParent!;
        // Sixty steps are one second of play.
        for (int f = 0; f < 60; f++)
        {
            host.Step(1);
            // Only the lower foot is judged, so a step or a kick may lift the other one.
            float lowest = MathF.Min(right.Position.Y, left.Position.Y);
            // The anchor sits a foot's radius above the sole: the lower foot touches, never sinks.
            Assert.InRange(lowest, 0.0f, 0.24f);
        }
    }

    [Theory]
    [InlineData("fighter-demo")]
    [InlineData("hulk-demo")]
    public void A_figure_on_show_hangs_limp_from_its_hips_while_dragged_and_stands_again_when_let_go(string name)
    {
        var (host, content) = Open();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // The box is 1 thick, so a centre at -0.5 puts its top face at height 0, the floor level
        // that the heights below are measured from.
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var (figure, animator, _) = Spawn(content, name, "demo");
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        var hips = figure.Transform.GetChild(0); // the part a drag moves
        Assert.Equal("Hips", hips.Name);
        host.Step(10);
        // Remembered in the figure's space, so the hips can be put back after the drag has moved
        // them.
        var rest = hips.LocalPosition;

        // Switched off before the limbs are freed, so the animation does not go on posing bones
        // that physics is to move.
        animator.Enabled = false;
        var bodies = figure.GetComponentsInChildren<RigidBody>();
        // Held as the drag holds a hero: the trunk carried, the limbs free.
        string[] trunk = ["Hips", "Spine", "Chest", "Head"];
        foreach (var b in bodies) b.IsKinematic = trunk.Contains(b.SceneObject.Name);
        for (int f = 0; f < 90; f++)
        {
            // Sets the hips anew on each frame at a height of 2.2, sliding 0.01 sideways per step,
            // or 0.6 per second, up to x = 0.89.
            hips.Position = new Vector3(0.01f * f, 2.2f, 0);
            host.Step(1);
        }
        // Hanging still: no part races away from the held hips.
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 2f, $"{b.SceneObject.Name}: {b.Velocity.Length():0.00} m/s"));
        // The legs dangle below the held hips and every part stays with the figure.
        Assert.True(info.RightFootDecorationParent!.Position.Y < hips.Position.Y - 0.6f);
        Assert.True(info.LeftFootDecorationParent!.Position.Y < hips.Position.Y - 0.6f);
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.Transform.Position, hips.Position) < 1.3f, b.SceneObject.Name));

        // The drag undone in reverse: bodies back to following the bones, the animator on, then
        // the hips at their resting place. The three steps let the idle pose take hold before the
        // feet are measured.
        foreach (var b in bodies) b.IsKinematic = true;
        animator.Enabled = true;
        // The hips are a direct child of the figure, so the figure's transform turns the
        // remembered local position into a world one.
        hips.Position = figure.Transform.TransformPoint(rest);
        host.Step(3);
        Assert.InRange(MathF.Min(info.RightFootDecorationParent.Position.Y, info.LeftFootDecorationParent.Position.Y), 0f, 0.12f);
    }

    [Theory, MemberData(nameof(FightingFigures))]
    public void A_limp_figure_falls_to_the_floor_in_one_piece(string name)
    {
        var (host, content) = Open();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var figure = SceneObject.Instantiate(content.LoadTemplate("templates/figures/" + name));
        var info = figure.GetComponent<EntitySkeletonInfo>()!;
        host.Step(10);

        // As with the dragged figure, the animator goes off before the bodies are released to
        // physics.
        figure.GetComponent<Animator>()!.Enabled = false;
        var bodies = figure.GetComponentsInChildren<RigidBody>();
        foreach (var b in bodies) b.IsKinematic = false;
        host.Step(1);
        bodies[0].AddForce(new Vector3(0, 400, -300), ForceMode.Impulse); // a fighter's death push
        var hips = Bone(figure, "Hips");
        // Keeps the greatest height of the hips over the four seconds; their final height alone
        // would not show how far the push had lifted them.
        float top = 0;
        for (int f = 0; f < 240; f++)
        {
            host.Step(1);
            top = MathF.Max(top, hips.Position.Y);
        }
        Assert.InRange(top, 1.2f, 4f);           // lifted by the push, not launched
        Assert.InRange(hips.Position.Y, 0f, 0.6f); // down on the floor at the end
        // Joints hold: the hand is still an arm's length from the chest, the head on its neck.
        var chest = Bone(figure, "Hips/Spine/Chest");
        // Wide ranges, since a limp arm can fold or stretch; a joint that came apart would leave
        // the hand well beyond them.
        Assert.InRange(Vector3.Distance(chest.Position, info.WeaponParents[0].Position), 0.2f, 1.0f);
        Assert.InRange(Vector3.Distance(chest.Position, info.HeadParticleParent!.Position), 0.2f, 0.7f);
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 3f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length():0.0}"));
    }
}

/// <summary>Stands in for the fighter's behaviours: takes the clip events by name and notes them.</summary>
internal sealed class ClipEventLog : Behaviour
{
    /// <summary>
    /// Holds the names in the order of the calls, so a test can compare it directly with the
    /// expected sequence.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// These methods are found by name from the clip events, and nothing in C# calls them. Each
    /// name must therefore stay equal to an event's FunctionName; nameof keeps the logged text in
    /// step with it.
    /// </summary>
    private void StartAnimation() => Calls.Add(nameof(StartAnimation));
    private void Attack() => Calls.Add(nameof(Attack));
    private void GiveDamage() => Calls.Add(nameof(GiveDamage));
    private void EndAttack() => Calls.Add(nameof(EndAttack));
    private void EndAnimation() => Calls.Add(nameof(EndAnimation));
    private void Reset() => Calls.Add(nameof(Reset));
}

/*
 * Measures the time and allocation of an animation step with two figures that keep changing clips.
 * Run gives both figures one shared controller, and its Body step picks cross-fades from the frame
 * number, then calls the animation system directly instead of stepping the host. The paths in
 * Bones tie the hierarchy made by BuildFigure to the tracks made by Pose, so both read the same
 * array. State, parameter and event names are matched as strings between Run, BuildController,
 * Pose and Receiver and must be changed together.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>Two eleven-bone figures cross-fading between attack, hit and walk clips, with events.</summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";

    public string Description => "two 11-bone figures cross-fading between clips for 10,000 frames (us and bytes per frame)";

    /// <summary>
    /// A parent must stand before its children, because BuildFigure looks each parent up while
    /// walking the array. The index also sets the direction and cycle count of a bone's swing in
    /// Pose, so reordering changes the motion.
    /// </summary>
    private static readonly string[] Bones =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Head",
        "Hips/Spine/ArmL", "Hips/Spine/ArmL/ForearmL", "Hips/Spine/ArmR", "Hips/Spine/ArmR/ForearmR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    };

    /// <summary>Counts the events the clips send.</summary>
    private sealed class Receiver : Behaviour
    {
        public int Calls;
        private void GiveDamage() => Calls++;
        public void EndAnimation() => Calls++;
        public void StartAnimation() => Calls++;
        /// <summary>
        /// Pose sends 1 with this event, so each one received adds one call; a strength of zero or
        /// less would not count.
        /// </summary>
        private void Hit(float strength) => Calls += strength > 0 ? 1 : 0;
    }

    public void Run(string[] args)
    {
        // A first argument that is not a number falls back to 10,000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 10_000;
        var host = new HeadlessHost();
        var controller = BuildController();
        var animators = new Animator[2];
        var receivers = new Receiver[2];
        for (int i = 0; i < 2; i++)
        {
            var root = BuildFigure("Figure" + i, new Vector3(i * 2, 0, 0));
            animators[i] = root.AddComponent<Animator>();
            animators[i].Controller = controller;
            receivers[i] = root.AddComponent<Receiver>();
        }
        var system = host.Engine.GetSystem<AnimationSystem>();
        int[] attacks = { Animator.StringToHash("Attack_1"), Animator.StringToHash("Attack_2"), Animator.StringToHash("Attack_3"), Animator.StringToHash("Attack_4") };
        int hit = Animator.StringToHash("Hit");
        int walk = Animator.StringToHash("Walk");
        int frame = 0;
        const float dt = 1f / 60f;

        void Body()
        {
            frame++;
            for (int i = 0; i < animators.Length; i++)
            {
                var a = animators[i];
                // The second figure runs 17 frames ahead in the 120-frame cycle, so the two do not
                // start fades together: it reaches phase 0 at frame 103, the first figure at frame
                // 120.
                int phase = (frame + i * 17) % 120;
                // The mask wraps the index over the four attacks. At frame 120 the first figure
                // gets index 1, Attack_2; at its phase 70, frame 190, it gets index 2, Attack_3.
                if (phase == 0) a.CrossFade(attacks[(frame / 120 + i) & 3], 0.05f);
                else if (phase == 50) a.CrossFade(hit, 0.1f);
                else if (phase == 70) a.CrossFade(attacks[(frame / 120 + i + 1) & 3], 0.05f); // over a running fade now and then
                // True for phases 81 to 119; the transitions between Idle and Walk are the ones
                // that read it.
                a.SetBool(walk, phase > 80);
            }
            system.Animate(dt);
        }

        // Long enough for the JIT to settle on its optimised code before we count.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) Body();
        var (ns, bytes) = Measure.Loop(600, frames, Body);
        Program.Print("animation_us_per_frame", ns / 1000.0);
        Program.Print("animation_bytes_per_frame", bytes);
        // Both the calls and the frame counter include the warm-up, so the ratio covers the same
        // frames above and below the line.
        Program.Print("animation_events_per_frame", (receivers[0].Calls + receivers[1].Calls) / (double)frame);
    }

    private static SceneObject BuildFigure(string name, Vector3 at)
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = at;
        foreach (var path in Bones)
        {
            // "Hips/Spine/ArmL" gives the parent path "Hips/Spine" and the name "ArmL". "Hips" has
            // no slash, so the index is -1: the parent is the root and the name is the whole
            // string.
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            var bone = new SceneObject(path[(slash + 1)..], parent);
            bone.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        }
        return root;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("bench");
        c.AddState("Idle", Pose("idle", 2f, 10, loop: true, events: false));
        c.AddState("Walk", Pose("walk", 1f, 35, loop: true, events: false));
        for (int i = 1; i <= 4; i++) c.AddState("Attack_" + i, Pose("attack" + i, 0.8f, 40 + i * 10, loop: false, events: true));
        c.AddState("Hit", Pose("hit", 0.5f, 25, loop: false, events: false));
        c.AddBool("Walk");
        // The bool must be true to leave Idle and false to leave Walk, each with a 0.1 fade.
        c.AddTransition("Idle", "Walk", "Walk", true, 0.1f);
        c.AddTransition("Walk", "Idle", "Walk", false, 0.1f);
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>Every bone swings; the hips also bob; attacks carry the fight's events.</summary>
    private static AnimationClip Pose(string name, float length, float amplitude, bool loop, bool events)
    {
        var b = new AnimationClipBuilder(name, length).Looping(loop);
        for (int i = 0; i < Bones.Length; i++)
        {
            // Neighbouring bones swing in opposite directions, and odd ones go through two cycles
            // instead of one. Bone 1 at amplitude 10 has a = -10 and swings from (10, 0, -3) to
            // (-10, -2, 0).
            float a = amplitude * (i % 2 == 0 ? 1 : -1);
            b.Swing(Bones[i], new Vector3(-a, 0, a * 0.3f), new Vector3(a, a * 0.2f, 0), cycles: 1 + i % 2);
        }
        // Nine keys alternate between heights 1 and 1.05. The first and last are both even, so a
        // looping clip joins at the same height.
        for (int k = 0; k <= 8; k++)
            b.Position("Hips", length * k / 8, new Vector3(0, 1 + 0.05f * (k % 2), 0));
        // For a 0.8 s attack these fall at 0, 0.4, 0.48 and 0.8 s. The names must match Receiver's
        // methods for the calls to be counted.
        if (events)
            b.Event(0, "StartAnimation").Event(length * 0.5f, "GiveDamage").Event(length * 0.6f, "Hit", 1f).Event(length, "EndAnimation");
        return b.Build();
    }
}

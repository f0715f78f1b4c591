using System.Diagnostics;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// A whole fight in the first ring, headless at 1/60 s frames: the player (Hulk, unarmed: one point a
/// blow) against a tough enemy attacks whenever the reload allows, through the pointer, until the fight is decided and settled.
/// </summary>
public sealed class FightBenchmark : IBenchmark
{
    public const int WarmUpFrames = FightRun.WarmUpFrames;
    public const int MaxFrames = 60 * 120;

    public string Name => "fight";

    public string Description => "a full autoplayed fight in ring 1 at 1/60 s frames (us, steady bytes and physics share per frame); [--content DIR] [--scene N] [--level N] [--heroes A,B] [--phases] [--frames] [--substeps N] [--warm-fights N: fights played before the step-against-step comparison, default 5]";

    public void Run(string[] args)
    {
        string content = Arg(args, "--content") ?? Herofuse.App.DefaultContentDir;
        int scene = int.TryParse(Arg(args, "--scene"), out int s) ? s : 1;
        string[] heroes = (Arg(args, "--heroes") ?? "Hulk").Split(',');
        // A level with a tough enemy, so the fight lasts long enough to measure.
        int level = int.TryParse(Arg(args, "--level"), out int l) ? l : 6;
        bool dumpFrames = Array.IndexOf(args, "--frames") >= 0;
        bool phases = dumpFrames || Array.IndexOf(args, "--phases") >= 0;
        int substeps = int.TryParse(Arg(args, "--substeps"), out int n) ? n : 0;
        // The first fights of a process run much of their code before the runtime has optimised it
        // (one background thread works through the queue of hot methods), the game's and Jitter2's
        // alike, while the replay comes after them on code they have warmed. Step against step, the
        // two are compared on a later fight, the same one again, once the game's steps have settled
        // (about five fights on this machine); the first fight's figure is printed beside it.
        int warmFights = int.TryParse(Arg(args, "--warm-fights"), out int w) ? Math.Max(0, w) : 5;

        var first = Fight.Play(content, scene, heroes, level, substeps, phases, dumpFrames, record: warmFights == 0);
        if (first == null) return;
        first.PrintFrames();
        var measured = first;
        for (int i = 0; i < warmFights; i++)
            measured = Fight.Play(content, scene, heroes, level, substeps, false, false, record: i == warmFights - 1)!;
        if (warmFights > 0) Program.Print("fight_first_physics_us_per_step", first.PhysicsUsPerStep());
        double physicsPerStep = measured.PhysicsUsPerStep();
        Program.Print("fight_physics_us_per_step", physicsPerStep);
        double raw = measured.Replay!.Replay();
        Program.Print("fight_raw_jitter_us_per_step", raw);
        Program.Print("fight_physics_over_raw", raw > 0 ? physicsPerStep / raw : 0);
        first.Probe?.PrintTotals();
    }

    /// <summary>One autoplayed fight on a fresh engine, frame by frame.</summary>
    private sealed class Fight
    {
        public readonly long[] FrameTicks = new long[MaxFrames];
        public readonly long[] FrameBytes = new long[MaxFrames];
        public readonly long[] PhysicsTicks = new long[MaxFrames];
        public readonly FrameMarks Marks = new();
        public FightRun Run = null!;
        public JitterReplay? Replay;
        public PhaseProbe? Probe;
        public int Frames, Decided = -1, MeasuredSteps;

        public static Fight? Play(string content, int scene, string[] heroes, int level, int substeps, bool phases, bool dumpFrames, bool record)
        {
            var f = new Fight();
            var host = new HeadlessHost();
            var engine = host.Engine;
            engine.Seed(7);
            Log.ConsoleEnabled = false;
            engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
            var loaded = Content.Attach(engine, content);
            if (!RingStart.MergeHeroes(loaded, heroes, Console.Error)) return null;
            var run = f.Run = engine.GetSystem<FightRun>();
            engine.GetSystem<FightRunEnd>();
            run.Autoplay = true;
            run.FightLimit = 1;
            var physics = engine.GetSystem<PhysicsClock>();
            engine.GetSystem<PhysicsClockEnd>();
            var probe = f.Probe = phases ? engine.GetSystem<PhaseProbe>() : null;
            if (phases) { engine.GetSystem<PhaseProbeLate>(); engine.GetSystem<PhaseProbeMid>(); }
            engine.SceneManager.LoadSceneNow(scene);
            var world = engine.GetSystem<PhysicsWorld>();
            if (substeps > 0) world.Settings.Substeps = substeps;
            // At 1/60 s frames and 0.02 s steps a frame takes at most one step, so this holds a whole run.
            var replay = f.Replay = record ? new JitterReplay(world, MaxFrames) : null;

            int frames = 0, stepsBefore = 0;
            while (frames < MaxFrames && !run.QuitRequested)
            {
                if (frames == WarmUpFrames) { if (replay != null) replay.Recording = true; stepsBefore = world.StepCount; }
                f.Marks.Watch();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long p0 = physics.Ticks, r0 = replay?.RecordTicks ?? 0;
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                f.FrameTicks[frames] = Stopwatch.GetTimestamp() - t0;
                f.FrameBytes[frames] = GC.GetAllocatedBytesForCurrentThread() - b0;
                // The replay's recording runs inside the step; it is not the game's work.
                f.PhysicsTicks[frames] = physics.Ticks - p0 - ((replay?.RecordTicks ?? 0) - r0);
                f.Marks.Close(frames, engine.Time.TimeScale, engine.StructureChanges);
                if (run.FightsEnded > 0 && f.Decided < 0) f.Decided = frames;
                probe?.Commit(frames < WarmUpFrames ? -1 : f.Marks.IsEffect(frames) ? 1 : f.Decided >= 0 ? 2 : 0, frames, dumpFrames);
                frames++;
            }
            f.Frames = frames;
            f.MeasuredSteps = world.StepCount - stepsBefore;
            if (replay != null) replay.Recording = false;
            if (f.Decided < 0) f.Decided = frames;
            return f;
        }

        public double PhysicsUsPerStep()
        {
            long phys = 0;
            for (int i = WarmUpFrames; i < Frames; i++) phys += PhysicsTicks[i];
            return MeasuredSteps > 0 ? Stopwatch.GetElapsedTime(0, phys).TotalMicroseconds / MeasuredSteps : 0;
        }

        // Steady: every frame after the warm-up that creates and removes nothing, the finale (ragdoll
        // fall, celebration or loss fade) included. Effect frames (a hit, an object created or
        // destroyed, the time scale changing) are counted apart; so is the finale as a whole.
        public void PrintFrames()
        {
            long ticks = 0, phys = 0, steadyBytes = 0, effectBytes = 0, finaleBytes = 0, wholeBytes = 0;
            int counted = 0, steady = 0, effects = 0, finale = 0;
            for (int i = WarmUpFrames; i < Frames; i++)
            {
                ticks += FrameTicks[i];
                phys += PhysicsTicks[i];
                wholeBytes += FrameBytes[i];
                counted++;
                if (i >= Decided) { finale++; finaleBytes += FrameBytes[i]; }
                if (Marks.IsEffect(i)) { effects++; effectBytes += FrameBytes[i]; }
                else { steady++; steadyBytes += FrameBytes[i]; }
            }
            double us = counted > 0 ? Stopwatch.GetElapsedTime(0, ticks).TotalMicroseconds / counted : 0;
            Program.Print("fight_us_per_frame", us);
            Program.Print("fight_bytes_per_frame", steady > 0 ? steadyBytes / (double)steady : 0);
            Program.Print("fight_physics_share", ticks > 0 ? phys / (double)ticks : 0);
            Program.Print("fight_frames", Frames);
            Program.Print("fight_won", Run.FightsWon);
            Program.Print("fight_steady_frames", steady);
            Program.Print("fight_effect_frames", effects);
            Program.Print("fight_effect_bytes_per_frame", effects > 0 ? effectBytes / (double)effects : 0);
            Program.Print("fight_finale_frames", finale);
            Program.Print("fight_finale_bytes_per_frame", finale > 0 ? finaleBytes / (double)finale : 0);
            // Every frame after the warm-up, hits, effects and the finale included.
            Program.Print("fight_whole_bytes_per_frame", counted > 0 ? wholeBytes / (double)counted : 0);
            var sorted = FrameTicks[WarmUpFrames..Math.Max(WarmUpFrames, Frames)];
            Array.Sort(sorted);
            double p99 = sorted.Length > 0 ? Stopwatch.GetElapsedTime(0, sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]).TotalMicroseconds : 0;
            Program.Print("fight_frame_us_p99", p99);
        }
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Frames that build or remove things: a hit (hit effect, popup, tweens), a scene object created
    /// or an object or component destroyed (effects ending, joints breaking), a change below a
    /// fighter, the time scale changing (death, the celebration or the loss fade).
    /// </summary>
    private sealed class FrameMarks
    {
        private readonly HashSet<int> _effect = new();
        private Game? _game;
        private int _playerTree, _enemyTree;
        private long _structure;
        private bool _hit;
        private float _timeScale = 1;
        private readonly Action _onHit;

        public FrameMarks() => _onHit = () => _hit = true;

        public void Watch()
        {
            var game = Game.Instance;
            if (game == _game || game?.PlayerEntity == null || game.EnemyEntity == null) return;
            _game = game;
            game.PlayerEntity.OnGetDamage += _onHit;
            game.EnemyEntity.OnGetDamage += _onHit;
        }

        public void Close(int frame, float timeScale, long structure)
        {
            int playerTree = _game?.PlayerEntity?.Transform.HierarchyVersion ?? 0;
            int enemyTree = _game?.EnemyEntity?.Transform.HierarchyVersion ?? 0;
            bool changed = playerTree != _playerTree || enemyTree != _enemyTree || structure != _structure;
            _playerTree = playerTree;
            _enemyTree = enemyTree;
            _structure = structure;
            if (_hit || changed || timeScale != _timeScale) _effect.Add(frame);
            _hit = false;
            _timeScale = timeScale;
        }

        public bool IsEffect(int frame) => _effect.Contains(frame);
    }
}

/// <summary>Opens the physics step's stopwatch (just before the physics world).</summary>
internal sealed class PhysicsClock : EngineSystem
{
    private long _start;
    public long Ticks;

    public override int Order => -101;

    public override void FixedStep(float dt) => _start = Stopwatch.GetTimestamp();

    internal void Stop() => Ticks += Stopwatch.GetTimestamp() - _start;
}

/// <summary>Closes it (just after).</summary>
internal sealed class PhysicsClockEnd : EngineSystem
{
    public override int Order => -99;

    public override void FixedStep(float dt) => Engine.FindSystem<PhysicsClock>()?.Stop();
}

/// <summary>Bytes allocated in each moment of the frame, to find what allocates in steady state.</summary>
internal sealed class PhaseProbe : EngineSystem
{
    public static readonly string[] Names = ["input_physics", "start_update_continuations", "animation", "tweens", "late_particles", "end"];
    private readonly long[] _bytes = new long[Names.Length];
    private readonly long[] _frame = new long[Names.Length];
    private long _last;

    public override int Order => int.MinValue + 1;

    private void Mark(int phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _frame[phase] += now - _last;
        _last = now;
    }

    public override void AfterInput() => _last = GC.GetAllocatedBytesForCurrentThread();

    public override void Animate(float dt) => Mark(1);

    public override void AfterAnimate(float dt) => Mark(2);

    internal void AfterAnimation() => Mark(3);

    public override void Particles(float dt) => Mark(4);

    internal void End() => Mark(5);

    internal void AfterPhysics() => Mark(0);

    private static readonly string[] Buckets = ["", "effect_", "finale_steady_"];
    private readonly long[,] _sum = new long[3, Names.Length];
    private readonly int[] _count = new int[3];

    /// <summary>Ends a frame: added to its bucket (steady fight, effect, steady finale; -1 for the warm-up); dump lists frames that allocated, by moment.</summary>
    public void Commit(int bucket, int frame, bool dump)
    {
        long total = 0;
        for (int i = 0; i < Names.Length; i++) total += _frame[i];
        if (bucket >= 0)
        {
            _count[bucket]++;
            for (int i = 0; i < Names.Length; i++) _sum[bucket, i] += _frame[i];
            if (dump && total > 0)
                Console.Error.WriteLine($"frame {frame} {Buckets[bucket]} {string.Join(' ', _frame)}");
        }
        Array.Clear(_frame);
    }

    public void PrintTotals()
    {
        for (int b = 0; b < 3; b++)
            for (int i = 0; i < Names.Length; i++)
                Program.Print("fight_phase_bytes_" + Buckets[b] + Names[i], _count[b] > 0 ? _sum[b, i] / (double)_count[b] : 0);
    }
}

internal sealed class PhaseProbeMid : EngineSystem
{
    public override int Order => int.MaxValue - 1;

    public override void FixedStep(float dt) => Engine.FindSystem<PhaseProbe>()?.AfterPhysics();

    public override void AfterAnimate(float dt) => Engine.FindSystem<PhaseProbe>()?.AfterAnimation();
}

internal sealed class PhaseProbeLate : EngineSystem
{
    public override int Order => int.MaxValue - 2;

    public override void EndOfFrame() => Engine.FindSystem<PhaseProbe>()?.End();
}

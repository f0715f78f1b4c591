using System.Diagnostics;
using Herofuse.Game;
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

    public string Description => "a full autoplayed fight in ring 1 at 1/60 s frames (us, steady bytes and physics share per frame); [--content DIR] [--scene N] [--level N] [--heroes A,B] [--phases]";

    public void Run(string[] args)
    {
        string content = Arg(args, "--content") ?? Herofuse.App.DefaultContentDir;
        int scene = int.TryParse(Arg(args, "--scene"), out int s) ? s : 1;
        string[] heroes = (Arg(args, "--heroes") ?? "Hulk").Split(',');
        // A level with a tough enemy, so the fight lasts long enough to measure.
        int level = int.TryParse(Arg(args, "--level"), out int l) ? l : 6;
        bool phases = Array.IndexOf(args, "--phases") >= 0;

        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Seed(7);
        Log.ConsoleEnabled = false;
        engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
        var loaded = Content.Attach(engine, content);
        if (!RingStart.MergeHeroes(loaded, heroes, Console.Error)) return;
        var run = engine.GetSystem<FightRun>();
        engine.GetSystem<FightRunEnd>();
        run.Autoplay = true;
        run.FightLimit = 1;
        var physics = engine.GetSystem<PhysicsClock>();
        engine.GetSystem<PhysicsClockEnd>();
        var probe = phases ? engine.GetSystem<PhaseProbe>() : null;
        if (phases) { engine.GetSystem<PhaseProbeLate>(); engine.GetSystem<PhaseProbeMid>(); }
        engine.SceneManager.LoadSceneNow(scene);

        var marks = new FrameMarks();
        var frameTicks = new long[MaxFrames];
        var frameBytes = new long[MaxFrames];
        var physicsTicks = new long[MaxFrames];
        int frames = 0, decided = -1;
        while (frames < MaxFrames && !run.QuitRequested)
        {
            marks.Watch();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long p0 = physics.Ticks;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTicks[frames] = Stopwatch.GetTimestamp() - t0;
            frameBytes[frames] = GC.GetAllocatedBytesForCurrentThread() - b0;
            physicsTicks[frames] = physics.Ticks - p0;
            marks.Close(frames, engine.Time.TimeScale);
            if (run.FightsEnded > 0 && decided < 0) decided = frames;
            probe?.Commit(frames >= WarmUpFrames && decided < 0 && !marks.IsEffect(frames));
            frames++;
        }

        // Steady: after the warm-up, while both fight, outside effect frames. The finale (ragdoll
        // fall, celebration or loss fade) is told apart.
        long ticks = 0, phys = 0, steadyBytes = 0, effectBytes = 0, finaleBytes = 0;
        int counted = 0, steady = 0, effects = 0, finale = 0;
        if (decided < 0) decided = frames;
        for (int i = WarmUpFrames; i < frames; i++)
        {
            ticks += frameTicks[i];
            phys += physicsTicks[i];
            counted++;
            if (i >= decided) { finale++; finaleBytes += frameBytes[i]; }
            else if (marks.IsEffect(i)) { effects++; effectBytes += frameBytes[i]; }
            else { steady++; steadyBytes += frameBytes[i]; }
        }
        double us = counted > 0 ? Stopwatch.GetElapsedTime(0, ticks).TotalMicroseconds / counted : 0;
        Program.Print("fight_us_per_frame", us);
        Program.Print("fight_bytes_per_frame", steady > 0 ? steadyBytes / (double)steady : 0);
        Program.Print("fight_physics_share", ticks > 0 ? phys / (double)ticks : 0);
        Program.Print("fight_frames", frames);
        Program.Print("fight_won", run.FightsWon);
        Program.Print("fight_effect_frames", effects);
        Program.Print("fight_bytes_per_effect_frame", effects > 0 ? effectBytes / (double)effects : 0);
        Program.Print("fight_finale_frames", finale);
        Program.Print("fight_bytes_per_finale_frame", finale > 0 ? finaleBytes / (double)finale : 0);
        if (probe != null)
            foreach (var (phase, bytes) in probe.Totals())
                Program.Print("fight_phase_bytes_" + phase, bytes);
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Frames that build or remove effects: a hit (hit effect, popup, tweens), an effect under a
    /// fighter ending (its figure's animator finds its bones again), a death, the celebration.
    /// </summary>
    private sealed class FrameMarks
    {
        private readonly HashSet<int> _effect = new();
        private Herofuse.Game.Game? _game;
        private int _playerTree, _enemyTree;
        private bool _hit;
        private float _timeScale = 1;
        private readonly Action _onHit;

        public FrameMarks() => _onHit = () => _hit = true;

        public void Watch()
        {
            var game = Herofuse.Game.Game.Instance;
            if (game == _game || game?.PlayerEntity == null || game.EnemyEntity == null) return;
            _game = game;
            game.PlayerEntity.OnGetDamage += _onHit;
            game.EnemyEntity.OnGetDamage += _onHit;
        }

        public void Close(int frame, float timeScale)
        {
            int playerTree = _game?.PlayerEntity?.Transform.HierarchyVersion ?? 0;
            int enemyTree = _game?.EnemyEntity?.Transform.HierarchyVersion ?? 0;
            bool treeChanged = playerTree != _playerTree || enemyTree != _enemyTree;
            _playerTree = playerTree;
            _enemyTree = enemyTree;
            // The celebration starts when slow motion ends; the loss fade when it begins.
            if (_hit || treeChanged || timeScale != _timeScale) _effect.Add(frame);
            // Effects end at the end of a frame; the animator finds its bones in the next.
            if (treeChanged) _effect.Add(frame + 1);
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
    private int _frames;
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

    /// <summary>Ends a frame: counted when it is a steady one.</summary>
    public void Commit(bool count)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (count) _bytes[i] += _frame[i];
            _frame[i] = 0;
        }
        if (count) _frames++;
    }

    public IEnumerable<(string, double)> Totals()
    {
        for (int i = 0; i < Names.Length; i++) yield return (Names[i], _frames > 0 ? _bytes[i] / (double)_frames : 0);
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

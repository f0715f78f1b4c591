using System.Globalization;
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay;

/// <summary>How a ring's fight ended; a fight has one outcome, the first death's.</summary>
public enum FightOutcome
{
    Undecided,
    Won,
    Lost,
}

/// <summary>
/// The ring's controller: builds both fighters, fades the ring in, and turns a death into a win
/// (progress advanced, celebration, win panel) or a loss (back to the selection scene).
/// </summary>
public sealed class Game : Behaviour
{
    private const float FadeSeconds = 0.5f;
    private const float LoseBannerSeconds = 0.3f;
    private const float LoseFadeDelaySeconds = 2f;
    private const int WinPauseMs = 2000;
    private const float TurnSeconds = 0.2f;
    private const float DanceTransition = 0.05f;
    private static readonly Vector3 WinFacing = new(0, 160, 0);

    [Authored] private PersonMergeData? _playerPersonMergeData;
    [Authored] private LevelData? _levelData;
    [Authored] private RotateCamera? _rotateCamera;
    [Authored] private EntitySpawner? _entitySpawner;
    [Authored] private Transform? _playerParent;
    [Authored] private Transform? _enemyParent;
    [Authored] private UiGroup? _fadePanel;
    [Authored] private ParticleSystem[] _winParticles = [];
    [Authored] private SettingEntity _playerSetting = new();
    [Authored] private SettingEntity _enemySetting = new();
    [Authored] private UiGroup? _winPanel;
    /// <summary>The defeat banner: shown while the loss waits for its fade.</summary>
    [Authored] private UiGroup? _losePanel;
    /// <summary>Keeps the knockout in view from the deciding death on.</summary>
    [Authored] private KnockoutFraming? _knockoutFraming;
    private EntitySkeletonInfo? _playerSekeletonInfo;
    private EntitySkeletonInfo? _enemySekeletonInfo;
    private Entity? _player;
    private Entity? _enemy;
    private Action? _onDecided;
    private float _fightStart;

    // Per thread like the engine facades, so parallel headless worlds keep their own.
    [ThreadStatic] private static Game? _instance;

    public bool IsStartFight { get; private set; }

    /// <summary>Game seconds from the opening fade's end to the deciding death.</summary>
    public float FightSeconds { get; private set; }

    /// <summary>Undecided until the first fighter dies; it never changes after that.</summary>
    public FightOutcome Outcome { get; private set; }

    /// <summary>Raised once, when the first death decides the fight.</summary>
    public event Action OnDecided
    {
        add => _onDecided += value;
        remove => _onDecided -= value;
    }

    /// <summary>The ring controller created last.</summary>
    public static Game? Instance
    {
        get => SceneService.OfThisEngine(_instance);
        private set => _instance = value;
    }

    internal Entity? PlayerEntity => _player;

    internal Entity? EnemyEntity => _enemy;

    internal UiGroup? WinPanel => _winPanel;

    internal UiGroup? FadePanel => _fadePanel;

    internal UiGroup? LosePanel => _losePanel;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        KorvantaAnalyticsManager.StartLevel(Helper.LevelIndex);
        if (_fadePanel != null)
            _fadePanel.Alpha = 1;
        if (_winPanel != null)
        {
            _winPanel.Alpha = 0;
            _winPanel.Interactable = false;
        }
        if (_losePanel != null)
        {
            _losePanel.Alpha = 0;
            _losePanel.Interactable = false;
        }
        if (_entitySpawner == null || _playerPersonMergeData == null || _levelData == null)
        {
            Log.Error($"Game on '{Name}' lacks its figure builder, player description or level list; no fight");
            return;
        }
        _playerSekeletonInfo = _entitySpawner.SpawnEntity(_playerPersonMergeData, _playerParent!);
        var enemyData = Level.EnemyMergeData;
        _enemySekeletonInfo = enemyData != null ? _entitySpawner.SpawnEntity(enemyData, _enemyParent!) : null;
        _enemySetting.HealthPoint = Level.HealthPointEnemy;
        Build();
        if (_fadePanel != null)
            _fadePanel.DoFade(0, FadeSeconds).OnComplete(StartFight);
        else
            StartFight();
    }

    private void StartFight()
    {
        IsStartFight = true;
        _fightStart = Time.TimeSinceStart;
    }

    /// <summary>The current level, read with the level list's wrap each time.</summary>
    private LevelDataItem Level => _levelData![Helper.LevelIndex];

    private void Build()
    {
        if (_playerSekeletonInfo == null || _enemySekeletonInfo == null)
        {
            Log.Error("The ring has no fight: a figure could not be built (see the warnings above)");
            return;
        }
        _player = _playerSekeletonInfo.SceneObject.AddComponent<Player>();
        _playerSekeletonInfo.SceneObject.AddComponent<PlayerAttack>();
        _enemy = _enemySekeletonInfo.SceneObject.AddComponent<Enemy>();
        _enemySekeletonInfo.SceneObject.AddComponent<EnemyAttack>();
        _enemySekeletonInfo.SceneObject.AddComponent<EnemyRotate>();
        var enemyData = Level.EnemyMergeData;
        _player.Initialize(_playerSetting, _enemy, enemyData?.DamageParticle, enemyData?.CanCrambling ?? false);
        _enemy.Initialize(_enemySetting, _player, _playerPersonMergeData!.DamageParticle, _playerPersonMergeData.CanCrambling);
        _player.OnDead += Lose;
        _enemy.OnDead += Win;
    }

    /// <summary>
    /// Takes the outcome if the fight has none yet. A blow can still land after the first death
    /// (a swing already under way); that later death reports, stores and loads nothing.
    /// </summary>
    private bool Decide(FightOutcome outcome)
    {
        if (Outcome != FightOutcome.Undecided)
            return false;
        Outcome = outcome;
        FightSeconds = IsStartFight ? Time.TimeSinceStart - _fightStart : 0f;
        Log.Info($"Fight on level {Helper.LevelIndex}: {(outcome == FightOutcome.Won ? "won" : "lost")} after {FightSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s at frame {Time.FrameCount}");
        if (_knockoutFraming != null && _player != null && _enemy != null)
            _knockoutFraming.Frame(_player, _enemy);
        try { _onDecided?.Invoke(); }
        catch (Exception e) { Log.Error($"Game on '{Name}': a listener of the outcome failed", e); }
        return true;
    }

    private async void Win()
    {
        if (!Decide(FightOutcome.Won))
            return;
        try
        {
            int i = Helper.LevelIndex;
            ServiceHub.Current.Analytics.ProgressionEvent(ProgressionStatus.Complete, i.ToString(CultureInfo.InvariantCulture), 0);
            Helper.LevelIndex = i + 1;
            Helper.Store.SetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 1);
            if (Helper.LevelIndex >= (_levelData?.Length ?? 0))
                Helper.LevelIndex = 0;
            // The level won is on disk at once: a game killed on the win screen, before NEXT
            // leaves the ring, would otherwise come back to the level already beaten.
            Helper.Store.Flush();

            // Leaving the ring during the pause ends the wait, and the win with it.
            await WaitRealtime(WinPauseMs);

            Time.TimeScale = 1;
            foreach (var particles in _winParticles)
                particles?.Play();
            if (_player == null || _player.IsDestroyed)
                return;
            // The celebration turns the camera to the winner from where the knockout left it.
            _knockoutFraming?.Hold();
            _rotateCamera?.LookTarget(_player.Transform);
            _player.Transform.DoRotate(WinFacing, TurnSeconds).OnComplete(Celebrate);
        }
        catch (Exception e)
        {
            Log.Error($"Game on '{Name}': the win failed", e);
        }
    }

    private void Celebrate()
    {
        _player?.SceneObject.GetComponent<Animator>()?.CrossFade("Dance", DanceTransition);
        if (_winPanel == null)
            return;
        _winPanel.Interactable = true;
        _winPanel.DoFade(1, FadeSeconds);
    }

    private void Lose()
    {
        if (!Decide(FightOutcome.Lost))
            return;
        KorvantaAnalyticsManager.FailLevel(Helper.LevelIndex, 0);
        // The banner tells the player what happened during the wait; the flow is unchanged.
        _losePanel?.DoFade(1, LoseBannerSeconds);
        if (_fadePanel != null)
            _fadePanel.DoFade(1, FadeSeconds).SetDelay(LoseFadeDelaySeconds).OnComplete(LoadStart);
        else
            LoadStart();
    }

    /// <summary>Fades the ring out and goes back to the selection scene; the win panel's button calls it.</summary>
    public void LoadStartScene()
    {
        if (_fadePanel != null)
            _fadePanel.DoFade(1, FadeSeconds).OnComplete(LoadStart);
        else
            LoadStart();
    }

    private void LoadStart() => Engine.SceneManager.LoadScene(0);

    protected override void OnDisable()
    {
        Helper.Store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, 2);
        Helper.Store.Flush();
    }
}

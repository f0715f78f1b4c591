/*
 * Builds a small fight scene for tests in two stages. The constructor installs the recording
 * services, makes the settings and level data, and registers the scenes without building them.
 * Open then loads scene 1, which runs BuildRing, and steps one frame so that Game performs its
 * setup. Data the setup reads, such as the player's weapon, must therefore be changed between
 * construction and Open. The scene fields and the fighter properties are usable only after Open,
 * and tests that need blows to count also wait for UntilFightStarts.
 */
using System.Numerics;
using Herofuse.Gameplay.Tests.Publisher;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// A ring built in code as scene 1 (scene 0 is an empty selection stand-in): the controller with
/// its builder, both parents facing each other, fade and win panels, win particles, the turning
/// camera, the popup pool and the vibration. Fighters are the small fixture figures.
/// </summary>
internal sealed class RingFixture
{
    public readonly HeadlessHost Host = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly RecordingHapticsDevice Haptics = new();
    public readonly PersonMergeData PlayerData;
    public readonly PersonMergeData[] EnemyData;
    public readonly LevelData Levels;
    public readonly SettingEntity PlayerSetting;
    public readonly SettingEntity EnemySetting;
    public readonly VibrationPattern HitPattern = new("hit", [40], [1f]);

    /// <summary>
    /// Assigned by BuildRing, so null until the scene loads; the null! only quiets the compiler. A
    /// second load builds new objects and replaces these references.
    /// </summary>
    public Game Game = null!;
    public UiGroup FadePanel = null!;
    public UiGroup WinPanel = null!;
    public UiGroup LosePanel = null!;
    public KnockoutFraming Framing = null!;
    public ParticleSystem[] WinParticles = [];
    public RotateCamera Camera = null!;
    public PopupTextPool Pool = null!;

    public Engine Engine => Host.Engine;
    public KeyValueStore Store => Engine.Store;
    /// <summary>
    /// Read from Game at each access, so it follows whatever entity the game holds and fails if
    /// used before Open.
    /// </summary>
    public Entity Player => Game.PlayerEntity!;
    public Entity Enemy => Game.EnemyEntity!;
    public Animator PlayerAnimator => Player.SceneObject.GetComponent<Animator>()!;
    public Animator EnemyAnimator => Enemy.SceneObject.GetComponent<Animator>()!;

    /// <summary>
    /// The health given for the enemy is that of level 0 and grows by one per level. The crumbling
    /// flag applies to both sides, and a controller left null is replaced by a fresh fixture
    /// controller.
    /// </summary>
    public RingFixture(int levels = 5, float enemyHealth = 3, float playerHealth = 3, float playerReload = 0.5f, float enemyReload = 0.5f,
        AnimatorController? playerController = null, AnimatorController? enemyController = null, bool crumbling = false)
    {
        // The qualified name is needed because this class has its own Haptics field. The device is
        // set on the type and not on the engine, so the latest fixture's recorder is the one in
        // place.
        Platform.Haptics.Device = Haptics;
        Engine.GetSystem<ServiceHub>().Analytics = Analytics;
        PlayerSetting = new SettingEntity(playerHealth, playerReload);
        EnemySetting = new SettingEntity(99, enemyReload);

        PlayerData = Description("player", playerController ?? FighterFixture.Controller(), crumbling);
        EnemyData = new PersonMergeData[levels];
        var items = new LevelDataItem[levels];
        // With the defaults, the five levels carry enemy health 3, 4, 5, 6 and 7. Without a given
        // controller each enemy gets its own; a given one is shared by all of them.
        for (int i = 0; i < levels; i++)
        {
            EnemyData[i] = Description("enemy " + i, enemyController ?? FighterFixture.Controller(), crumbling);
            items[i] = new LevelDataItem(EnemyData[i], 1, enemyHealth + i);
        }
        Levels = new LevelData(items);

        // Registering only stores the callbacks. Scene 0 stays empty but must exist, because
        // leaving the ring loads it.
        Engine.SceneManager.Register(0, "choose", _ => { });
        Engine.SceneManager.Register(1, "ring", _ => BuildRing());
    }

    private PersonMergeData Description(string name, AnimatorController controller, bool crumbling)
    {
        var d = new PersonMergeData { Name = name };
        // Reset comes before the assignments below, so nothing it writes can replace the figure,
        // controller, particle or flag chosen here.
        d.Reset();
        d.PersonPrefab = FighterFixture.Figure(Engine, name + " figure", template: true, controller);
        d.HeroController = controller;
        d.DamageParticle = FighterFixture.Effect(Engine, name + " hit");
        d.CanCrambling = crumbling;
        return d;
    }

    /// <summary>Loads the ring and runs its first frame (the setup).</summary>
    public RingFixture Open()
    {
        // The load fills the scene fields through BuildRing; the step after it creates the
        // fighters that Player and Enemy return.
        Engine.SceneManager.LoadSceneNow(1);
        Host.Step();
        return this;
    }

    private void BuildRing()
    {
        var cameraObject = new SceneObject(Engine, "Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(3, 3, -6);
        cameraObject.AddComponent<Camera>();
        Camera = cameraObject.AddComponent<RotateCamera>().Set("_rotationSpeed", 2f);
        cameraObject.Transform.LookAt(new Vector3(0, 1, 0), Vector3.UnitY);
        Framing = cameraObject.AddComponent<KnockoutFraming>();

        var player = new SceneObject(Engine, "PlayerParent");
        player.Transform.Position = new Vector3(0, 0, -1);
        var enemy = new SceneObject(Engine, "EnemyParent");
        enemy.Transform.Position = new Vector3(0, 0, 1);
        // The half turn makes the enemy at z = 1 look along -z at the player at z = -1, who keeps
        // the default facing along +z.
        enemy.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);

        var canvas = new SceneObject(Engine, "Canvas");
        canvas.AddComponent<Canvas>();
        FadePanel = new SceneObject(Engine, "Fade", canvas.Transform).AddComponent<UiGroup>();
        WinPanel = new SceneObject(Engine, "Win", canvas.Transform).AddComponent<UiGroup>();
        LosePanel = new SceneObject(Engine, "Lose", canvas.Transform).AddComponent<UiGroup>();
        var button = new SceneObject(Engine, "Next", WinPanel.Transform).AddComponent<Button>();

        var confetti = new SceneObject(Engine, "Confetti").AddComponent<ParticleSystem>();
        // Keeps the confetti still until the game plays it, so a running effect means a win.
        confetti.PlayOnAwake = false;
        WinParticles = [confetti];

        Pool = new SceneObject(Engine, "Popups").AddComponent<PopupTextPool>().Set("_popupTextPrefab", FighterFixture.Popup(Engine));
        var haptics = new SceneObject(Engine, "Vibration");
        var vibrationPlayer = haptics.AddComponent<VibrationPlayer>();
        vibrationPlayer.Patterns = [HitPattern];
        haptics.AddComponent<Vibration>().Set("vibrationPlayer", vibrationPlayer);

        var gameObject = new SceneObject(Engine, "Game");
        var spawner = gameObject.AddComponent<EntitySpawner>();
        // Set finds each field by its name in a string, so renaming a field in Game must be
        // matched here. All values are in place before the step in Open that runs the setup.
        Game = gameObject.AddComponent<Game>()
            .Set("_playerPersonMergeData", PlayerData)
            .Set("_levelData", Levels)
            .Set("_rotateCamera", Camera)
            .Set("_entitySpawner", spawner)
            .Set("_playerParent", player.Transform)
            .Set("_enemyParent", enemy.Transform)
            .Set("_fadePanel", FadePanel)
            .Set("_winParticles", WinParticles)
            .Set("_playerSetting", PlayerSetting)
            .Set("_enemySetting", EnemySetting)
            .Set("_winPanel", WinPanel)
            .Set("_losePanel", LosePanel)
            .Set("_knockoutFraming", Framing);
        // Wired last because the call needs the Game component as its target. The method is also
        // found by name.
        button.OnClickCalls = [new UiCall { Target = Game, Method = "LoadStartScene" }];
    }

    /// <summary>Steps until the opening fade has ended.</summary>
    public void UntilFightStarts() => Assert.True(Host.StepUntil(() => Game.IsStartFight, 120), "the opening fade never ended");
}

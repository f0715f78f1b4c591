using System.Runtime.CompilerServices;
using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>Names of the progress keys, the stored level index and the cached main camera.</summary>
public static partial class Helper
{
    public const string LEVEL_PARAMETER = "level";
    public const string OPEN_ALL_HEROES_PARAMETER = "openAllHeroes";
    public const string IS_SHOW_TUTORIAL_PARAMETER = "isShowTutorial";
    public const string IS_SHOW_OPENED_HERO_PARAMETER = "isShowOpenedHero";

    // One store per engine, so each headless test (and the app's one engine) sees its own progress.
    private static readonly ConditionalWeakTable<Engine, KeyValueStore> Stores = new();
    private static readonly KeyValueStore Detached = new();

    // Per thread like the engine facades; a camera of another engine counts as gone.
    [ThreadStatic] private static Camera? _cameraMain;

    /// <summary>The main camera, looked up again once the cached one is destroyed (a scene change).</summary>
    public static Camera? CameraMain
    {
        get
        {
            if (_cameraMain == null || _cameraMain.IsDestroyed || _cameraMain.SceneObject.Engine != Engine.CurrentOrNull)
                _cameraMain = Camera.Main;
            return _cameraMain;
        }
    }

    /// <summary>
    /// The progress store of the running engine. The app binds the store it loaded from the data
    /// folder; an engine that was given none gets one in memory.
    /// </summary>
    public static KeyValueStore Store
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine == null ? Detached : Stores.GetValue(engine, static _ => new KeyValueStore());
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var engine = Engine.CurrentOrNull;
            if (engine == null) return;
            Stores.AddOrUpdate(engine, value);
        }
    }

    /// <summary>The stored level index; a negative value is never written. Not flushed here.</summary>
    public static int LevelIndex
    {
        get => Store.GetInt(LEVEL_PARAMETER, 0);
        set
        {
            if (value < 0) return;
            Store.SetInt(LEVEL_PARAMETER, value);
        }
    }
}

using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Names of the progress keys, the stored level index and the cached main camera.</summary>
public static partial class Helper
{
    public const string LEVEL_PARAMETER = "level";
    public const string OPEN_ALL_HEROES_PARAMETER = "openAllHeroes";
    public const string IS_SHOW_TUTORIAL_PARAMETER = "isShowTutorial";
    public const string IS_SHOW_OPENED_HERO_PARAMETER = "isShowOpenedHero";

    // Outside a running engine (tools, early start-up) progress lives in memory only.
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

    /// <summary>The progress store: the running engine's.</summary>
    public static KeyValueStore Store => Engine.CurrentOrNull?.Store ?? Detached;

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

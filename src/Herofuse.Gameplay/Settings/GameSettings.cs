using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The player's settings: effects and music volumes, screen shake, vibration, fullscreen. Kept in
/// the progress store in the data folder (volumes as whole percents), applied to the platform the
/// moment they change.
/// </summary>
public sealed class GameSettings
{
    public const string SFX_VOLUME_PARAMETER = "sfxVolume";
    public const string MUSIC_VOLUME_PARAMETER = "musicVolume";
    public const string SCREEN_SHAKE_PARAMETER = "screenShake";
    public const string VIBRATION_PARAMETER = "vibration";
    public const string FULLSCREEN_PARAMETER = "fullscreen";

    public const int DefaultSfxPercent = 100;
    public const int DefaultMusicPercent = 70;

    public float SfxVolume { get; set; } = DefaultSfxPercent / 100f;
    public float MusicVolume { get; set; } = DefaultMusicPercent / 100f;
    public bool ScreenShake { get; set; } = true;
    public bool Vibration { get; set; } = true;
    public bool Fullscreen { get; set; }

    /// <summary>The settings stored, with defaults for what is missing and odd values brought into range.</summary>
    public static GameSettings Load(KeyValueStore store) => new()
    {
        SfxVolume = Percent(store, SFX_VOLUME_PARAMETER, DefaultSfxPercent),
        MusicVolume = Percent(store, MUSIC_VOLUME_PARAMETER, DefaultMusicPercent),
        ScreenShake = store.GetInt(SCREEN_SHAKE_PARAMETER, 1) != 0,
        Vibration = store.GetInt(VIBRATION_PARAMETER, 1) != 0,
        Fullscreen = store.GetInt(FULLSCREEN_PARAMETER, 0) != 0,
    };

    private static float Percent(KeyValueStore store, string key, int fallback) =>
        Math.Clamp(store.GetInt(key, fallback), 0, 100) / 100f;

    /// <summary>Writes the settings to the store and flushes it, so they are on disk before the next crash or run.</summary>
    public void Save(KeyValueStore store)
    {
        store.SetInt(SFX_VOLUME_PARAMETER, ToPercent(SfxVolume));
        store.SetInt(MUSIC_VOLUME_PARAMETER, ToPercent(MusicVolume));
        store.SetInt(SCREEN_SHAKE_PARAMETER, ScreenShake ? 1 : 0);
        store.SetInt(VIBRATION_PARAMETER, Vibration ? 1 : 0);
        store.SetInt(FULLSCREEN_PARAMETER, Fullscreen ? 1 : 0);
        store.Flush();
    }

    private static int ToPercent(float v) => float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f);

    /// <summary>Makes the platform play, shake, vibrate and fill the screen as the settings say.</summary>
    public void Apply()
    {
        Audio.SfxVolume = SfxVolume;
        Audio.MusicVolume = MusicVolume;
        Camera.ShakeEnabled = ScreenShake;
        Haptics.Enabled = Vibration;
        Screen.Fullscreen = Fullscreen;
    }
}

using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The ring's hit vibration; fighters reach it through <see cref="Instance"/>.</summary>
public sealed class Vibration : Behaviour
{
    [Authored] private VibrationPlayer? vibrationPlayer;

    // Per thread like the engine facades, so parallel headless worlds keep their own.
    [ThreadStatic] private static Vibration? _instance;

    public static Vibration? Instance
    {
        get => SceneService.OfThisEngine(_instance);
        private set => _instance = value;
    }

    protected override void Awake() => Instance = this;

    /// <summary>Plays the hit pattern once; nothing when the player is missing or gone.</summary>
    public void Play()
    {
        if (vibrationPlayer == null || vibrationPlayer.IsDestroyed)
            return;
        vibrationPlayer.Play(0);
    }
}

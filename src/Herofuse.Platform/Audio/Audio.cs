namespace Herofuse.Platform;

/// <summary>
/// Where sound goes: short effects by name ("hit", "merge", "click"...) and one music loop at a
/// time. Unknown names are ignored. Must not block and must not throw for a missing output.
/// </summary>
public interface IAudioDevice
{
    void Play(string sound, float volume = 1f, float pitch = 1f);

    /// <summary>Starts the named loop from its start, replacing the one playing; null stops the music.</summary>
    void PlayMusic(string? track, float volume);

    /// <summary>Changes the loudness of the loop playing now.</summary>
    void SetMusicVolume(float volume);
}

/// <summary>
/// The game's mixer: effects and music each have the player's volume, and the music sits below
/// the effects by <see cref="MusicMix"/>. Silent until a backend installs a device (headless stays silent).
/// </summary>
public static class Audio
{
    private sealed class Silent : IAudioDevice
    {
        public void Play(string sound, float volume = 1f, float pitch = 1f) { }
        public void PlayMusic(string? track, float volume) { }
        public void SetMusicVolume(float volume) { }
    }

    public static readonly IAudioDevice None = new Silent();

    /// <summary>How loud the music is against effects at the same player volume.</summary>
    public const float MusicMix = 0.4f;

    // Per thread like the haptics device, so parallel headless worlds keep their own.
    [ThreadStatic] private static IAudioDevice? _device;
    [ThreadStatic] private static float _sfxLoss, _musicLoss;
    [ThreadStatic] private static string? _track;

    public static IAudioDevice Device
    {
        get => _device ?? None;
        set
        {
            _device = value;
            // A device installed after the scene chose its music picks the loop up.
            if (_track != null) SafeMusic(_track);
        }
    }

    /// <summary>Player's effects volume, 0 to 1.</summary>
    public static float SfxVolume
    {
        get => 1f - _sfxLoss;
        set => _sfxLoss = 1f - Clamp(value);
    }

    /// <summary>Player's music volume, 0 to 1; a change is heard at once.</summary>
    public static float MusicVolume
    {
        get => 1f - _musicLoss;
        set
        {
            _musicLoss = 1f - Clamp(value);
            try { Device.SetMusicVolume(MusicLevel); }
            catch (Exception e) { Log.Error($"Audio device {Device.GetType().Name} failed to set the music volume", e); }
        }
    }

    /// <summary>The loop asked for last (null: none).</summary>
    public static string? Track => _track;

    /// <summary>What the device is told for the music: the player's volume below the effects.</summary>
    public static float MusicLevel => MusicVolume * MusicMix;

    /// <summary>Plays an effect at its volume times the player's effects volume; nothing at volume 0.</summary>
    public static void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        float level = Clamp(volume) * SfxVolume;
        if (level <= 0f || sound == null) return;
        try { Device.Play(sound, level, pitch); }
        catch (Exception e) { Log.Error($"Audio device {Device.GetType().Name} failed to play '{sound}'", e); }
    }

    /// <summary>Starts a music loop unless it is already the one asked for; null stops the music.</summary>
    public static void PlayMusic(string? track)
    {
        if (track == _track) return;
        _track = track;
        SafeMusic(track);
    }

    private static void SafeMusic(string? track)
    {
        try { Device.PlayMusic(track, MusicLevel); }
        catch (Exception e) { Log.Error($"Audio device {Device.GetType().Name} failed to start the music '{track}'", e); }
    }

    /// <summary>Back to full volumes, no music and no device (tests, a new run).</summary>
    public static void Reset()
    {
        _device = null;
        _sfxLoss = _musicLoss = 0;
        _track = null;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>Keeps what it was asked to play, for tests.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly record struct Played(string Sound, float Volume, float Pitch);

    private readonly List<Played> _played = new();

    public IReadOnlyList<Played> Sounds => _played;
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public int MusicStarts { get; private set; }

    public void Play(string sound, float volume = 1f, float pitch = 1f) => _played.Add(new Played(sound, volume, pitch));

    public void PlayMusic(string? track, float volume)
    {
        Music = track;
        MusicVolume = volume;
        MusicStarts++;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void Clear() => _played.Clear();
}

using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Raylib audio with the sounds and music loops of <see cref="SoundSynth"/>, made at start (on
/// other cores when the host called <see cref="Prepare"/>).
/// Without an audio device (or muted) every call does nothing.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Music music, IntPtr data)> _music = new(StringComparer.Ordinal);
    private readonly bool _ready;
    private Music? _playing;
    private long _openedAt;

    public bool IsReady => _ready;
    public bool Muted { get; set; }

    public DesktopAudio(bool muted)
    {
        Muted = muted;
        // Taken whatever comes: sounds made for an output that does not open are let go.
        var prepared = Interlocked.Exchange(ref _made, null);
        if (muted) return;
        if (!OutputLikely())
        {
            Log.Info("Audio: no sound output on this machine; playing silent");
            return;
        }
        try
        {
            _openedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (!_ready)
        {
            Log.Info("Audio: no output device opened; playing silent");
            return;
        }
        // The music is fed once a frame: with the library's default of a few milliseconds a
        // slow frame (a scene load, a busy machine) empties it and the music drops out. Two
        // halves of this many frames carry it over any frame the game lets through.
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        // Made on other cores since the host's start, else now; every sound is in before the first frame.
        var made = prepared?.GetAwaiter().GetResult() ?? Make();
        foreach (var (name, pcm) in made.Effects) AddSound(name, pcm);
        foreach (var (name, wav) in made.Music) AddMusic(name, wav);
        Log.Info($"Audio: output open, {_sounds.Count} sounds and {_music.Count} music loops");
    }

    private sealed record Made(List<(string Name, short[] Pcm)> Effects, List<(string Name, byte[] Wav)> Music);

    private static Task<Made>? _made;

    /// <summary>
    /// Starts making the sounds on the thread pool (the host does it before the scene is built and
    /// the window opens: a tenth of a second of synthesis off the start); the audio opened later
    /// takes them.
    /// </summary>
    public static void Prepare() => _made ??= Task.Run(Make);

    private static Made Make()
    {
        var effects = new List<(string, short[])>();
        foreach (var (name, samples) in SoundSynth.Effects())
        {
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++) pcm[i] = SoundSynth.ToPcm(samples[i]);
            effects.Add((name, pcm));
        }
        var music = new List<(string, byte[])>();
        foreach (var (name, samples) in SoundSynth.Music()) music.Add((name, SoundSynth.ToWav(samples)));
        return new Made(effects, music);
    }

    /// <summary>Music stream half-buffer, in sample frames (about 0.19 s at 44.1 kHz).</summary>
    public const int MusicBufferFrames = 8192;

    /// <summary>
    /// On Linux, whether any sound output exists (a sound card or a sound server's socket); without
    /// one the audio library would only print pages of errors before giving up.
    /// </summary>
    public static bool OutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Installs this as the game's audio device.</summary>
    public void MakeCurrent() => Platform.Audio.Device = this;

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (!_ready || Muted || sound == null) return;
        if (!_sounds.TryGetValue(sound, out var s)) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(s);
    }

    public void PlayMusic(string? track, float volume)
    {
        if (!_ready) return;
        if (_playing is Music old) Raylib.StopMusicStream(old);
        _playing = null;
        if (track == null || !_music.TryGetValue(track, out var m)) return;
        var music = m.music;
        music.Looping = true;
        Raylib.SetMusicVolume(music, Muted ? 0f : Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        // Filled now rather than at the end of the frame: a scene's first frame is a long one,
        // and the new loop would start after a gap.
        Raylib.UpdateMusicStream(music);
        _playing = music;
    }

    public void SetMusicVolume(float volume)
    {
        if (_ready && _playing is Music music) Raylib.SetMusicVolume(music, Muted ? 0f : Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Feeds the music stream; once per frame.</summary>
    public void Update()
    {
        if (_ready && _playing is Music music) Raylib.UpdateMusicStream(music);
    }

    public bool Has(string sound) => _sounds.ContainsKey(sound) || _music.ContainsKey(sound);

    private void AddSound(string name, short[] pcm)
    {
        var data = (short*)Raylib.MemAlloc((uint)(pcm.Length * sizeof(short)));
        pcm.CopyTo(new Span<short>(data, pcm.Length));
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        _sounds[name] = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
    }

    private void AddMusic(string name, byte[] wav)
    {
        // The stream decodes from this memory while it plays, so it lives as long as the music.
        var data = (byte*)Raylib.MemAlloc((uint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
            if (!Raylib.IsMusicValid(music))
            {
                Raylib.MemFree(data);
                Log.Warning($"Music loop '{name}' could not be loaded; playing without it.");
                return;
            }
            _music[name] = (music, (IntPtr)data);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Platform.Audio.Device, this)) Platform.Audio.Device = Platform.Audio.None;
        if (!_ready) return;
        if (_playing is Music playing) Raylib.StopMusicStream(playing);
        _playing = null;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (music, data) in _music.Values)
        {
            Raylib.UnloadMusicStream(music);
            Raylib.MemFree((void*)data);
        }
        _music.Clear();
        // When the sound server went away during the run (restarted, crashed), closing waits for
        // an audio thread that never comes back and quitting would hang: close aside, go on.
        var close = new Thread(() => Raylib.CloseAudioDevice()) { IsBackground = true, Name = "Audio close" };
        close.Start();
        var wait = CloseWait(System.Diagnostics.Stopwatch.GetElapsedTime(_openedAt));
        if (!close.Join(wait))
            Log.Warning($"Audio: the sound output did not close within {wait.TotalSeconds:0.#} s (the sound server went away?); quitting without it.");
    }

    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// A sound output this young may still close slowly though the server is there (PulseAudio's
    /// returns only once it is about 2 s old): a start that ends at once (bad content, a
    /// screenshot) waits for that age rather than call the server gone.
    /// </summary>
    public static readonly TimeSpan SlowCloseAge = TimeSpan.FromSeconds(2.5);

    /// <summary>How long the close of an output of this age is waited for.</summary>
    public static TimeSpan CloseWait(TimeSpan age) => age < SlowCloseAge - CloseTimeout ? SlowCloseAge - age : CloseTimeout;
}

using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Raylib audio with a few sounds generated at start. Without an audio device (or muted) every
/// call does nothing.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioDevice, IDisposable
{
    private const int SampleRate = 44100;
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly bool _ready;

    public bool IsReady => _ready;
    public bool Muted { get; set; }

    public DesktopAudio(bool muted)
    {
        Muted = muted;
        if (muted || !OutputLikely()) return;
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (!_ready) return;
        Add("hit", Synth.Hit);
        Add("punch", Synth.Punch);
        Add("merge", Synth.Merge);
        Add("click", Synth.Click);
        Add("whoosh", Synth.Whoosh);
        Add("win", Synth.Win);
    }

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

    public bool Has(string sound) => _sounds.ContainsKey(sound);

    private void Add(string name, Func<float, float> shape, float seconds = 0.25f)
    {
        int count = (int)(SampleRate * seconds);
        var data = (short*)Raylib.MemAlloc((uint)(count * sizeof(short)));
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            data[i] = (short)(Math.Clamp(shape(t), -1f, 1f) * 28000f);
        }
        var wave = new Wave { SampleCount = (uint)count, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
        _sounds[name] = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
    }

    public void Dispose()
    {
        if (ReferenceEquals(Platform.Audio.Device, this)) Platform.Audio.Device = Platform.Audio.None;
        if (!_ready) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Tiny synthesised effects: decaying tones and filtered noise.</summary>
    private static class Synth
    {
        private static float Noise(float t) => (float)(Math.Sin(t * 12345.678 * (1 + t)) * 43758.5453 % 1.0);
        private static float Env(float t, float decay) => MathF.Exp(-t * decay);

        public static float Hit(float t) => (0.7f * Noise(t) + 0.6f * MathF.Sin(2 * MathF.PI * (140 - 200 * t) * t)) * Env(t, 22);
        public static float Punch(float t) => MathF.Sin(2 * MathF.PI * (90 + 60 * Env(t, 30)) * t) * Env(t, 14) + 0.3f * Noise(t) * Env(t, 60);
        public static float Merge(float t) => 0.5f * (MathF.Sin(2 * MathF.PI * (440 + 900 * t) * t) + MathF.Sin(2 * MathF.PI * (660 + 900 * t) * t)) * Env(t, 9);
        public static float Click(float t) => MathF.Sin(2 * MathF.PI * 1200 * t) * Env(t, 80);
        public static float Whoosh(float t) => Noise(t) * MathF.Sin(MathF.PI * Math.Clamp(t / 0.25f, 0, 1)) * 0.6f;
        public static float Win(float t) => 0.5f * MathF.Sin(2 * MathF.PI * (t < 0.08f ? 523 : t < 0.16f ? 659 : 784) * t) * Env(t, 6);
    }
}

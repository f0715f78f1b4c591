namespace Herofuse.Platform;

/// <summary>Plays short sounds by name ("hit", "merge", "click"...). Unknown names are ignored.</summary>
public interface IAudioDevice
{
    void Play(string sound, float volume = 1f, float pitch = 1f);
}

/// <summary>The game's sound output. Silent until a backend installs a device (headless stays silent).</summary>
public static class Audio
{
    private sealed class Silent : IAudioDevice
    {
        public void Play(string sound, float volume = 1f, float pitch = 1f) { }
    }

    public static readonly IAudioDevice None = new Silent();

    public static IAudioDevice Device { get; set; } = None;

    public static void Play(string sound, float volume = 1f, float pitch = 1f) => Device.Play(sound, volume, pitch);
}

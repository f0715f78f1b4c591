using Herofuse.Platform;

namespace Herofuse.Platform.Tests;

/// <summary>The mixer between the game and the audio device: player volumes, music below effects, one loop at a time.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private readonly RecordingAudioDevice _device = new();

    public AudioMixerTests()
    {
        Audio.Reset();
        Audio.Device = _device;
    }

    public void Dispose() => Audio.Reset();

    [Theory]
    [InlineData(1f, 0.8f, 0.8f)]
    [InlineData(0.5f, 0.8f, 0.4f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(2f, 0.5f, 0.5f)]      // the player's volume is clamped to full
    [InlineData(-1f, 1f, 0f)]         // and to silence
    [InlineData(float.NaN, 1f, 0f)]
    public void An_effect_reaches_the_device_at_its_volume_times_the_players(float sfx, float volume, float heard)
    {
        Audio.SfxVolume = sfx;
        Audio.Play("click", volume, 1.05f);

        if (heard == 0f)
            Assert.Empty(_device.Sounds); // silence sends nothing at all
        else
        {
            var played = Assert.Single(_device.Sounds);
            Assert.Equal("click", played.Sound);
            Assert.Equal(heard, played.Volume, 4);
            Assert.Equal(1.05f, played.Pitch);
        }
    }

    [Fact]
    public void Music_sits_below_the_effects_and_follows_the_players_volume_at_once()
    {
        Audio.MusicVolume = 0.5f;
        Audio.PlayMusic("ring");
        Assert.Equal("ring", _device.Music);
        Assert.Equal(0.5f * Audio.MusicMix, _device.MusicVolume, 4);
        Assert.True(Audio.MusicMix < 1f);

        // The slider moved: the loop playing now gets quieter, without starting over.
        Audio.MusicVolume = 0.1f;
        Assert.Equal(0.1f * Audio.MusicMix, _device.MusicVolume, 4);
        Assert.Equal(1, _device.MusicStarts);

        // Asking again for the loop that plays does not restart it; another one replaces it; null stops it.
        Audio.PlayMusic("ring");
        Assert.Equal(1, _device.MusicStarts);
        Audio.PlayMusic("selection");
        Assert.Equal(("selection", 2), (_device.Music, _device.MusicStarts));
        Audio.PlayMusic(null);
        Assert.Null(_device.Music);
    }

    [Fact]
    public void A_device_installed_after_the_scene_chose_its_music_starts_that_loop()
    {
        Audio.Reset();
        Audio.MusicVolume = 0.8f;
        Audio.PlayMusic("selection");
        var late = new RecordingAudioDevice();
        Audio.Device = late;
        Assert.Equal("selection", late.Music);
        Assert.Equal(0.8f * Audio.MusicMix, late.MusicVolume, 4);
    }

    private sealed class BrokenDevice : IAudioDevice
    {
        public void Play(string sound, float volume = 1f, float pitch = 1f) => throw new InvalidOperationException("no output");
        public void PlayMusic(string? track, float volume) => throw new InvalidOperationException("no output");
        public void SetMusicVolume(float volume) => throw new InvalidOperationException("no output");
    }

    [Fact]
    public void A_failing_device_is_logged_and_never_reaches_the_game()
    {
        Audio.Device = new BrokenDevice();
        using var logs = Log.Record();
        Audio.Play("hit1");
        Audio.PlayMusic("ring");
        Audio.MusicVolume = 0.3f;
        Assert.Equal(3, logs.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.True(logs.Contains(LogLevel.Error, "'hit1'"));
    }
}

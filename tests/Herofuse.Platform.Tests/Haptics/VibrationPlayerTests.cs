/*
 * Checks how VibrationPlayer.Play picks a pattern by index, hands it to the static Haptics.Device
 * and returns whether that worked. A missing pattern, missing device, disabled setting or throwing
 * device must all give false without an exception reaching the caller. The device and the setting
 * are static, so the tests that play set the device first.
 */
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Vibration;

public class VibrationPlayerTests
{
    private sealed class BrokenDevice : IHapticsDevice
    {
        public void Play(VibrationPattern pattern) => throw new InvalidOperationException("motor gone");
    }

    /// <summary>
    /// Lasts 40 + 30 + 60 = 130 ms; the middle part has strength 0 and is a pause.
    /// </summary>
    private static readonly VibrationPattern Hit = new("hit", [40, 30, 60], [1f, 0f, 0.5f]);
    private static readonly VibrationPattern Long = new("long", [300], []);

    private static VibrationPlayer MakePlayer()
    {
        // Created only for its effect: the SceneObject below names no engine.
        new HeadlessHost();
        var p = new SceneObject("vibration").AddComponent<VibrationPlayer>();
        p.Patterns = [Hit, Long, null];
        return p;
    }

    [Theory]
    [InlineData(0, "hit")]
    [InlineData(1, "long")]
    [InlineData(2, null)]   // an empty slot
    [InlineData(3, null)]   // past the end
    [InlineData(-1, null)]
    public void Play_hands_the_pattern_at_the_index_to_the_device(int index, string? expected)
    {
        var player = MakePlayer();
        var device = new RecordingHapticsDevice();
        Haptics.Device = device;
        Assert.Equal(expected != null, player.Play(index));
        Assert.Equal(expected, device.Last?.Name);
        Assert.Equal(expected != null ? 1 : 0, device.Count);
    }

    [Fact]
    public void No_device_a_disabled_setting_or_a_failing_device_never_reach_the_game()
    {
        var player = MakePlayer();
        Haptics.Device = null;
        Assert.False(player.Play(0));

        var device = new RecordingHapticsDevice();
        Haptics.Device = device;
        Haptics.Enabled = false;
        Assert.False(player.Play(0));
        // Turned back on because the static setting would otherwise stop the failing device below
        // from being reached.
        Haptics.Enabled = true;
        Assert.Equal(0, device.Count);

        using var log = Log.Record();
        Haptics.Device = new BrokenDevice();
        Assert.False(player.Play(0));
        Assert.True(log.Contains(LogLevel.Error, "motor gone"));
        Haptics.Device = null;
    }

    [Fact]
    public void Patterns_read_safely_whatever_was_authored()
    {
        // Strength 2 is read as 1 and duration -20 as 0, so the total is 50 + 0 + 10 = 60.
        var odd = new VibrationPattern("odd", [50, -20, 10], [2f, 0.5f]);
        Assert.Equal(1f, odd.StrengthAt(0));
        Assert.Equal(0, odd.DurationAt(1));
        Assert.Equal(1f, odd.StrengthAt(2)); // missing strength: full
        Assert.Equal(60, odd.TotalMilliseconds);
        Assert.False(odd.IsSilent);
        Assert.True(new VibrationPattern("pause", [100], [0f]).IsSilent);
        Assert.Equal(130, Hit.TotalMilliseconds);
    }
}

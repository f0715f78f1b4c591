using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse.Gameplay.Tests;

/// <summary>What the player hears in the shipped scenes, through the audio device stand-in.</summary>
[Collection("app")]
public sealed class SoundTests : IDisposable
{
    private readonly RecordingAudioDevice _device = new();

    public SoundTests()
    {
        Audio.Reset();
        Audio.Device = _device;
    }

    public void Dispose() => Audio.Reset();

    private IEnumerable<string> Heard => _device.Sounds.Select(s => s.Sound);

    [Fact]
    public void A_ring_fight_plays_its_loop_varied_blows_and_the_knockout_at_the_players_volumes()
    {
        Audio.SfxVolume = 0.5f;
        Audio.MusicVolume = 0.6f;
        using var ring = new ShippedRing(5, ["Hulk"]);
        Assert.Equal(("ring", 0.6f * Audio.MusicMix), (_device.Music, _device.MusicVolume));
        Assert.True(ring.TapUntil(() => ring.Decided, 90 * 60), "the fight was not decided");

        var blows = _device.Sounds.Where(s => s.Sound.StartsWith("hit") || s.Sound.StartsWith("punch")).ToList();
        Assert.True(blows.Count >= 3, $"only {blows.Count} blows heard");
        Assert.True(blows.Select(b => b.Sound).Distinct().Count() >= 2, "every blow was the same take");
        Assert.True(blows.Select(b => b.Pitch).Distinct().Count() >= 2, "every blow had the same pitch");
        Assert.All(blows, b => Assert.InRange(b.Pitch, 0.9f, 1.1f));
        Assert.All(blows, b => Assert.Equal(0.8f * 0.5f, b.Volume, 4));
        Assert.Contains("knockout", Heard);

        // A win ends with the fanfare when the panel comes up; a loss with its sting at once.
        if (ring.Enemy.isDead)
        {
            Assert.DoesNotContain("win", Heard);
            Assert.True(ring.Host.StepUntil(() => Heard.Contains("win"), 6 * 60), "no fanfare");
        }
        else Assert.Contains("lose", Heard);
    }

    [Fact]
    public void The_selection_plays_its_loop_whooshes_on_a_lift_chimes_on_a_merge_and_clicks_on_a_press()
    {
        var visit = new SelectionSceneTests.Visit().Open();
        Assert.Equal("selection", _device.Music);

        visit.Host.Input.Press(visit.PointOn(visit.Pick(0)));
        visit.Host.Step(2);
        Assert.Equal(["whoosh"], Heard);
        visit.Host.Input.DragTo(visit.PlayerPoint, 10).Release();
        visit.Host.StepUntil(() => visit.Host.Input.Pending == 0);
        visit.Host.Step(2);
        Assert.Equal(["whoosh", "merge"], Heard);

        // Any press on a control clicks, whatever the control does.
        var gear = visit.Scene.Find("SelectionUI/SettingsButton")!;
        _device.Clear();
        visit.Tap(CenterOf(visit, gear));
        Assert.Contains("click", Heard);
    }

    private static Vector2 CenterOf(SelectionSceneTests.Visit visit, SceneObject ui)
    {
        var rect = ui.GetComponent<RectTransform>()!;
        return rect.ScreenRect.Center;
    }

    [Fact]
    public void Every_sound_the_game_names_is_made_and_stays_within_full_scale()
    {
        var effects = SoundSynth.Effects().ToDictionary(e => e.name, e => e.samples);
        string[] named = ["click", "whoosh", "merge", "hit1", "hit2", "hit3", "punch1", "punch2", "punch3", "knockout", "win", "lose"];
        foreach (var name in named)
        {
            Assert.True(effects.TryGetValue(name, out var s), $"no sound '{name}'");
            Assert.All(s!, x => Assert.InRange(x, -1f, 1f));
            Assert.True(s!.Max(MathF.Abs) > 0.1f, $"'{name}' is nearly silent");
        }
        // Takes of one blow differ.
        Assert.NotEqual(effects["hit1"], effects["hit2"]);

        foreach (var (name, loop) in SoundSynth.Music())
        {
            Assert.InRange(loop.Length / (float)SoundSynth.SampleRate, 4f, 16f);
            Assert.True(loop.Max(MathF.Abs) > 0.1f, $"the loop '{name}' is nearly silent");
            // The music is quieter than the blows before the mix lowers it further.
            Assert.True(Rms(loop) < Rms(effects["hit1"]), $"the loop '{name}' is louder than a blow");
            var wav = SoundSynth.ToWav(loop);
            Assert.Equal(44 + 2 * loop.Length, wav.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        }
    }

    [Fact]
    public void The_loudest_moment_stays_under_full_scale_and_nothing_starts_or_loops_with_a_step()
    {
        var effects = SoundSynth.Effects().ToDictionary(e => e.name, e => e.samples);
        var ring = SoundSynth.Music().Single(m => m.name == "ring").samples;
        // A loss: knockout and sting start in one frame at the ring's effect volume, over the
        // ring loop at full music volume, wherever in the loop it falls. The device sums them.
        const float effect = 0.8f;
        float loudest = 0;
        for (int offset = 0; offset < ring.Length; offset += 441)
            for (int i = 0; i < effects["knockout"].Length; i++)
            {
                float s = effect * (effects["knockout"][i] + effects["lose"][i]) + Audio.MusicMix * ring[(offset + i) % ring.Length];
                loudest = MathF.Max(loudest, MathF.Abs(s) * SoundSynth.ToPcm(1f) / 32767f);
            }
        Assert.InRange(loudest, 0.3f, 0.95f);

        // A step from silence, or across the loop point, is heard as a tick.
        foreach (var (name, s) in effects)
            Assert.True(MathF.Abs(s[0]) < 0.02f, $"'{name}' starts with a step of {s[0]:F3}");
        foreach (var (name, loop) in SoundSynth.Music())
        {
            float seam = MathF.Abs(loop[0] - loop[^1]);
            Assert.True(seam < 0.05f, $"the loop '{name}' jumps {seam:F3} where it repeats");
        }
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));
}

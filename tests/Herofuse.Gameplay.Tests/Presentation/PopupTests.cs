/*
 * Tests the pool of floating damage words and the vibration trigger. Pool opens a scene with a
 * pool of a given size, and the tests take popups from it and move time on with host steps, since
 * a popup fades, drifts and hides itself as frames pass. The stacking test uses a whole ring fight
 * instead, so that real hits bring up the words. VibrationTests swaps in a recording device and
 * counts the requests that reach it.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class PopupTests
{
    /// <summary>
    /// The count and the template are set before the step, and the pool comes back with its popups
    /// already made and hidden.
    /// </summary>
    private static (HeadlessHost host, PopupTextPool pool) Pool(int count = 10)
    {
        var host = TestScene.Open("popups");
        var pool = new SceneObject("Popups").AddComponent<PopupTextPool>()
            .Set("_poolCount", count)
            .Set("_popupTextPrefab", FighterFixture.Popup(host.Engine));
        host.Step();
        return (host, pool);
    }

    [Fact]
    public void The_pool_is_made_up_front_and_grows_by_one_when_all_are_showing()
    {
        var (host, pool) = Pool();
        Assert.Same(pool, PopupTextPool.Instance);
        Assert.Equal(10, pool.Transform.ChildCount);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(pool.Transform.GetChild(i).SceneObject.ActiveSelf));

        var taken = new List<PopupText>();
        for (int i = 0; i < 11; i++) taken.Add(pool.GetFreePopupText()!);
        // Eleven different popups from a pool of ten: none was handed out twice while showing, and
        // the last one had to be made.
        Assert.Equal(11, taken.Distinct().Count());
        Assert.Equal(11, pool.Pool!.Count);
        Assert.True(taken[10].SceneObject.ActiveSelf); // the new one shows at once

        host.StepSeconds(3.2);
        Assert.Equal(11, pool.Pool.Count); // never shrinks
        Assert.All(taken, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_popup_is_free_again_only_after_its_fade_and_the_earliest_free_is_taken_first()
    {
        // The first popup is taken at 0 s and the second at 1 s. At 2.9 s the first still has 0.1
        // s to run, so the third is handed out. At 3.1 s the first is free while the second shows
        // until 4 s.
        var (host, pool) = Pool(3);
        var first = pool.GetFreePopupText()!;
        host.StepSeconds(1);
        var second = pool.GetFreePopupText()!;
        Assert.Same(pool.Pool![1], second);

        host.StepSeconds(1.9); // first still fading
        Assert.Same(pool.Pool[2], pool.GetFreePopupText());
        host.StepSeconds(0.2);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(first, pool.GetFreePopupText());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]   // the popups were made (and faded once while hidden) a second before
    [InlineData(2.5)]
    public void A_popup_shows_its_full_three_seconds_however_soon_after_the_pool_was_made(double after)
    {
        var (host, pool) = Pool(1);
        host.StepSeconds(after);
        var popup = pool.GetFreePopupText()!;
        // The three seconds count from the taking, not from the making of the pool. At 2.9 s the
        // word is still active but almost transparent, and 0.2 s later it is hidden.
        host.StepSeconds(2.9);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.InRange(popup.SceneObject.GetComponent<Text>()!.Alpha, 0.001f, 0.1f);
        host.StepSeconds(0.2);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_fades_from_full_over_three_seconds_while_drifting_up_with_a_new_lean_each_time()
    {
        // With a single popup in the pool each round reuses the same object, so anything left over
        // from the round before would show.
        var (host, pool) = Pool(1);
        var leans = new List<float>();
        Vector2? firstStart = null;
        for (int round = 0; round < 6; round++)
        {
            var popup = pool.GetFreePopupText()!;
            var text = popup.SceneObject.GetComponent<Text>()!;
            var rect = popup.SceneObject.GetComponent<RectTransform>()!;
            Assert.Equal(1f, text.Alpha);
            var start = rect.AnchoredPosition;
            firstStart ??= start;
            Assert.Equal(firstStart.Value, start); // a reused popup rises from the same spot
            host.StepSeconds(1);
            var moved = rect.AnchoredPosition - start;
            Assert.Equal(2.5f, moved.Length(), 1);            // a steady 2.5 units a second
            // The sideways drift is at most 0.4 of the rise, to either side.
            Assert.True(moved.Y > 0 && MathF.Abs(moved.X / moved.Y) <= 0.4f + 1e-4f);
            leans.Add(moved.X / moved.Y);
            Assert.InRange(text.Alpha, 0.01f, 0.99f);
            host.StepSeconds(2.1);
            Assert.Equal(0f, text.Alpha, 3);
            Assert.False(popup.SceneObject.ActiveSelf);
        }
        // Two rounds may happen to lean alike, so six rounds need to show no more than two
        // different leans.
        Assert.True(leans.Distinct().Count() > 1);
        // Each round lasts 3.1 s, longer than the fade, so the popup is free again in time and the
        // pool never has to grow.
        Assert.Equal(1, pool.Pool!.Count);
    }

    [Theory]
    [InlineData(2, 0)]   // two hits in one frame
    [InlineData(3, 1)]   // a saber through three body parts, a frame apart
    [InlineData(5, 6)]   // a flurry, a tenth of a second apart
    public void Hits_close_together_stack_their_words_a_line_apart_each_starting_at_the_usual_spot(int hits, int framesApart)
    {
        var fx = new RingFixture(enemyHealth: 100).Open();
        fx.UntilFightStarts();
        var start = FighterFixture.Popup(fx.Engine).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
        var shown = new List<PopupText>();
        for (int h = 0; h < hits; h++)
        {
            int before = fx.Pool.Transform.ChildCount;
            fx.Enemy.GetDamaged(1);
            // Exactly one active popup may be new after a hit: Except drops those already seen,
            // and Single throws if none or several remain.
            var popup = Enumerable.Range(0, fx.Pool.Transform.ChildCount).Select(i => fx.Pool.Transform.GetChild(i).SceneObject)
                .Where(o => o.ActiveSelf).Select(o => o.GetComponent<PopupText>()!).Except(shown).Single();
            // Where every popup starts: above the fighter, at the template's spot.
            Assert.Equal(fx.Enemy.Transform.Position + new Vector3(0, 2, 0), popup.Transform.Position);
            Assert.Equal(start, popup.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
            shown.Add(popup);
            // With 0 no frame runs between the hits, so they fall in the same frame.
            fx.Host.Step(framesApart);
        }
        // All words start at the same spot, so the spacing can be judged only after they have had
        // time to move apart.
        fx.Host.StepSeconds(0.3);
        var heights = shown.Select(p => p.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        // Newest lowest; each older word at least a line above the next newer one.
        for (int i = 1; i < heights.Length; i++)
            Assert.True(heights[i - 1] - heights[i] >= 1.7f, $"words {i - 1} and {i} {heights[i - 1] - heights[i]:0.00} apart: {string.Join(", ", heights.Select(y => y.ToString("0.00")))}");
        // Leaning to alternate sides.
        var leans = shown.Select(p => p.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X - start.X).ToArray();
        // Neighbours on opposite sides give a negative product, and zero allows for a word that
        // does not lean.
        for (int i = 1; i < leans.Length; i++)
            Assert.True(leans[i - 1] * leans[i] <= 0, string.Join(", ", leans));
    }
}

public class VibrationTests
{
    [Fact]
    public void Each_play_is_one_request_of_the_first_pattern_and_a_missing_or_destroyed_player_does_nothing()
    {
        var host = TestScene.Open("vibration");
        var device = new RecordingHapticsDevice();
        Haptics.Device = device;
        var pattern = new VibrationPattern("hit", [40], [1]);
        var o = new SceneObject("Vibration");
        var player = o.AddComponent<VibrationPlayer>();
        // The second pattern is there to show that Play picks the first one and not whichever was
        // added last.
        player.Patterns = [pattern, new VibrationPattern("other", [10], [1])];
        var vibration = o.AddComponent<Vibration>().Set("vibrationPlayer", player);
        Assert.Same(vibration, Vibration.Instance);

        vibration.Play();
        vibration.Play();
        vibration.Play();
        Assert.Equal(new[] { pattern, pattern, pattern }, device.Played);

        // Destroys the player component alone; its object and the Vibration on it remain, so Play
        // still runs and has to notice that the player is gone.
        SceneObject.Destroy(player);
        host.Step();
        vibration.Play();
        var empty = new SceneObject("Empty").AddComponent<Vibration>();
        Assert.Same(empty, Vibration.Instance); // the newest replaces the older
        empty.Play();
        // Still the three requests from before: neither the destroyed player nor the Vibration
        // without one added a request or threw.
        Assert.Equal(3, device.Count);
    }
}

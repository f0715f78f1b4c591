using Herofuse.Platform;
using Herofuse.Platform.Desktop;
using RaylibKey = Raylib_cs.KeyboardKey;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class DesktopInputEdgeTests
{
    /// <summary>One frame of the window library and the raw counter: presses, releases, library down before and after.</summary>
    public readonly record struct Poll(int Presses, int Releases, bool WasDown, bool IsDown);

    public static TheoryData<string, Poll[], int[]> Cases => new()
    {
        // A click inside one poll: the library shows nothing; replayed one frame later.
        { "hidden click", [new(1, 1, false, false), new(0, 0, false, false)], [0, 1] },
        // The library saw the press and release on its own: nothing to replay.
        { "seen click", [new(1, 0, false, true), new(0, 1, true, false), new(0, 0, false, false)], [0, 0, 0] },
        // The raw counter got the pair a poll before the library showed it.
        { "late library", [new(1, 1, false, false), new(0, 0, false, true), new(0, 0, true, false), new(0, 0, false, false)], [0, 0, 0, 0] },
        // Two quick clicks in one poll.
        { "double", [new(2, 2, false, false), new(0, 0, false, false)], [0, 2] },
        // A drag is never cut by stray counts.
        { "held", [new(1, 0, false, true), new(1, 1, true, true), new(0, 1, true, false), new(0, 0, false, false), new(0, 0, false, false)], [0, 0, 0, 0, 0] },
        // A lone release (the press happened before we counted) is dropped.
        { "stale release", [new(0, 1, false, false), new(0, 0, false, false), new(0, 0, false, false)], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hidden_clicks_are_the_counted_pairs_the_window_library_never_showed(string name, Poll[] polls, int[] expected)
    {
        var hidden = new HiddenClicks();
        var got = polls.Select(p => hidden.Frame(p.Presses, p.Releases, p.WasDown, p.IsDown)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{name}: {string.Join(",", got)}");
    }

    [Theory]
    [InlineData(false, false, 1, "PR")]   // tapped inside one poll
    [InlineData(false, true, 1, "P")]
    [InlineData(true, false, 0, "R")]
    [InlineData(true, true, 1, "RP")]     // released and pressed again inside one poll
    [InlineData(false, false, 2, "PRPR")]
    [InlineData(true, true, 0, "")]
    public void A_keys_changes_come_from_its_state_before_and_after_and_the_presses_between(bool wasDown, bool isDown, int presses, string expected)
    {
        var host = new HeadlessHost();
        var key = host.Engine.Input.Key(Key.Escape);
        if (wasDown) { key.Edge(true); host.Step(); }
        DesktopInput.FeedKey(key, wasDown, isDown, presses);
        var seen = "";
        for (int frame = 0; frame < 8 && key.PendingEdges > 0; frame++)
        {
            host.Step();
            seen += (key.Pressed ? "P" : "") + (key.Released ? "R" : "");
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Every_game_key_has_a_window_key()
    {
        foreach (var k in Enum.GetValues<Key>())
            Assert.True(Enum.TryParse<RaylibKey>(k.ToString(), out var r) && r != RaylibKey.Null, k.ToString());
    }
}

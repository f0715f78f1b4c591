namespace Herofuse.Platform.Desktop;

/// <summary>
/// Finds the clicks the window library swallowed. It keeps only the button's state at the end of
/// each event poll, so a press and release that arrive in the same poll (a quick click, a touchpad
/// tap) leave no trace there. A second listener that counts every press and release of the display
/// tells us they happened: a pair it saw that the library never showed as a change is a hidden
/// click. The two listen on different connections, so a pair may reach the library one poll later;
/// a pair counts as hidden only after it has gone unmatched for a whole frame.
/// </summary>
public sealed class HiddenClicks
{
    // Counts beyond this are stale (events from before the window was under the pointer).
    private const int MaxUnmatched = 4;

    private int _presses, _releases, _age;

    /// <summary>
    /// One frame. <paramref name="presses"/> and <paramref name="releases"/>: what the counting
    /// listener saw since the last frame; <paramref name="wasDown"/>/<paramref name="isDown"/>: the
    /// library's button at the last and at this poll. Returns how many hidden clicks to replay.
    /// </summary>
    public int Frame(int presses, int releases, bool wasDown, bool isDown)
    {
        _presses = Math.Min(MaxUnmatched, _presses + Math.Max(0, presses));
        _releases = Math.Min(MaxUnmatched, _releases + Math.Max(0, releases));

        // Changes the library did show match counted ones.
        if (!wasDown && isDown && _presses > 0) _presses--;
        if (wasDown && !isDown && _releases > 0) _releases--;

        if (wasDown || isDown)
        {
            // A hold: what the counter saw during it belongs to it (a release-and-press inside one
            // poll is rare, and a drag must not be cut or followed by a stray click).
            if (wasDown && !isDown) _presses = _releases = 0;
            _age = 0;
            return 0;
        }

        int pairs = Math.Min(_presses, _releases);
        if (pairs == 0)
        {
            // An unmatched release (a press seen by the library while we were not counting) is stale.
            if (_presses == 0) _releases = 0;
            _age = 0;
            return 0;
        }
        if (_age == 0)
        {
            _age = 1;
            return 0;
        }
        _presses -= pairs;
        _releases -= pairs;
        _age = 0;
        return pairs;
    }

    public void Reset() => _presses = _releases = _age = 0;
}

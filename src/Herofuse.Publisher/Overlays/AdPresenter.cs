using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>
/// A full-screen ad on show, handed to the presenter. The presenter reports what the player did:
/// a click, the end of a rewarded video (<see cref="Complete"/>) and the close.
/// </summary>
public sealed class FullscreenAd
{
    private readonly Action<FullscreenAd> _clicked;
    private readonly Action<FullscreenAd> _completed;
    private readonly Action<FullscreenAd> _closed;

    internal FullscreenAd(AdInfo info, double closeAfterSeconds, double lengthSeconds,
        Action<FullscreenAd> clicked, Action<FullscreenAd> completed, Action<FullscreenAd> closed)
    {
        Info = info;
        CloseAfterSeconds = closeAfterSeconds;
        LengthSeconds = lengthSeconds;
        _clicked = clicked;
        _completed = completed;
        _closed = closed;
    }

    public AdInfo Info { get; }
    public AdFormat Format => Info.AdFormat;
    /// <summary>Interstitials: seconds before the close button may appear.</summary>
    public double CloseAfterSeconds { get; }
    /// <summary>Rewarded videos: the length of the video; interstitials: how long they stay when nobody closes them.</summary>
    public double LengthSeconds { get; }
    public bool IsCompleted { get; private set; }
    public bool IsClosed { get; private set; }

    public void Click()
    {
        if (!IsClosed) _clicked(this);
    }

    /// <summary>A rewarded video ran to its end: the reward is paid once.</summary>
    public void Complete()
    {
        if (IsClosed || IsCompleted || Format != AdFormat.Rewarded) return;
        IsCompleted = true;
        _completed(this);
    }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        _closed(this);
    }
}

/// <summary>One ad unit as the mediation debugger lists it.</summary>
public readonly record struct AdUnitStatus(string AdUnitId, AdFormat Format, string State);

/// <summary>Draws what the ad stand-in shows: full-screen ads, the banner, the debugger.</summary>
public interface IAdPresenter
{
    void Present(FullscreenAd ad);
    void ShowBanner(string adUnitId, BannerPosition position, Vector4 background);
    void HideBanner(string adUnitId);
    void ShowDebugger(IReadOnlyList<AdUnitStatus> units);
}

/// <summary>
/// The presenter of headless runs: nobody watches, so every ad plays to its end and closes
/// itself (real seconds of the engine clock).
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    private readonly Engine _engine;

    public HeadlessAdPresenter(Engine engine) => _engine = engine;

    public string? BannerShown { get; private set; }

    public int DebuggerOpenCount { get; private set; }

    public async void Present(FullscreenAd ad)
    {
        try
        {
            await _engine.Scheduler.Delay((int)(ad.LengthSeconds * 1000));
            ad.Complete();
            ad.Close();
        }
        catch (Exception e)
        {
            Log.Error("ad presenter", e);
        }
    }

    public void ShowBanner(string adUnitId, BannerPosition position, Vector4 background) => BannerShown = adUnitId;

    public void HideBanner(string adUnitId)
    {
        if (BannerShown == adUnitId) BannerShown = null;
    }

    public void ShowDebugger(IReadOnlyList<AdUnitStatus> units) => DebuggerOpenCount++;
}

/*
 * Defines the data and the interface through which the game talks to an ad SDK. A caller sets the
 * key, calls InitializeSdk and is told through OnSdkInitialized; then it asks for a load and later
 * for a show, naming an ad unit id. These requests return nothing: the outcome arrives as an event
 * that carries the same id, with an AdInfo on success and an AdErrorInfo on failure. Interstitial
 * and rewarded ads have parallel sets of events, and the rewarded set adds the reward. Banners are
 * created, coloured, shown and hidden by id.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Publisher;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
    MRec,
}

public enum AdErrorCode
{
    /// <summary>
    /// Being the zero value, this is what an AdErrorInfo holds when no code was set;
    /// LocalAdMediation.Show also uses it to mean "no failure so far".
    /// </summary>
    Unspecified,
    NoFill,
    AdLoadFailed,
    AdDisplayFailed,
    NetworkError,
    FullscreenAdAlreadyShowing,
    FullscreenAdNotReady,
    InvalidAdUnit,
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>What the ad SDK knows after it has initialised.</summary>
public sealed class AdSdkConfiguration
{
    public ConsentRegion ConsentDialogState { get; init; }
    public string CountryCode { get; init; } = "";
}

/// <summary>One ad as the SDK describes it.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public AdFormat AdFormat { get; init; }
    public string NetworkName { get; init; } = "";
    public string Placement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    /// <summary>Estimated revenue of the impression, in dollars.</summary>
    public double Revenue { get; init; }
}

public sealed class AdErrorInfo
{
    public AdErrorCode Code { get; init; }
    public string Message { get; init; } = "";
    /// <summary>The waterfall's account of why loading or showing failed.</summary>
    public string AdLoadFailureInfo { get; init; } = "";
}

public sealed class AdReward
{
    public string Label { get; init; } = "";
    public int Amount { get; init; }
}

/// <summary>
/// The ad-mediation SDK as the publisher layer uses it. Every notification arrives on the main
/// thread, whichever thread the SDK did its work on.
/// </summary>
public interface IAdMediationSdk
{
    event Action<AdSdkConfiguration> OnSdkInitialized;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    bool IsInitialized { get; }
    /// <summary>
    /// Null until initialisation has finished; LocalAdMediation derives IsInitialized from this
    /// same value, so the two agree.
    /// </summary>
    AdSdkConfiguration? GetSdkConfiguration();

    bool HasUserConsent { get; }
    void SetHasUserConsent(bool hasUserConsent);

    event Action<string, AdInfo> OnInterstitialLoaded;
    event Action<string, AdErrorInfo> OnInterstitialLoadFailed;
    event Action<string, AdInfo> OnInterstitialDisplayed;
    event Action<string, AdInfo> OnInterstitialClicked;
    event Action<string, AdInfo> OnInterstitialHidden;
    /// <summary>
    /// The ad argument is filled in even when nothing was loaded; it then carries little more than
    /// the ad unit id and the format.
    /// </summary>
    event Action<string, AdErrorInfo, AdInfo> OnInterstitialDisplayFailed;
    event Action<string, AdInfo> OnInterstitialRevenuePaid;
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null);

    event Action<string, AdInfo> OnRewardedLoaded;
    event Action<string, AdErrorInfo> OnRewardedLoadFailed;
    event Action<string, AdInfo> OnRewardedDisplayed;
    event Action<string, AdInfo> OnRewardedClicked;
    event Action<string, AdInfo> OnRewardedHidden;
    event Action<string, AdErrorInfo, AdInfo> OnRewardedDisplayFailed;
    /// <summary>
    /// Grant the reward here and not on OnRewardedHidden, which is also raised for a video closed
    /// before its end.
    /// </summary>
    event Action<string, AdReward, AdInfo> OnRewardedReceivedReward;
    event Action<string, AdInfo> OnRewardedRevenuePaid;
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null);

    event Action<string, AdInfo> OnBannerRevenuePaid;
    event Action<string, AdInfo> OnMRecRevenuePaid;
    void CreateBanner(string? adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string? adUnitId, Vector4 rgba);
    void ShowBanner(string? adUnitId);
    void HideBanner(string? adUnitId);

    void ShowMediationDebugger();
}

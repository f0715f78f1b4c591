using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>
/// Keeps the player's two privacy choices in the store and switches the SDKs by them; asks for
/// consent once the ad SDK says it applies and the player has not given it. One manager lives
/// from the boot scene on; later ones destroy themselves.
/// </summary>
public class KorvantaPrivacyManager : Behaviour
{
    public const string advertisingTrackingKey = "AdvertisingTracking";
    public const string analyticsTrackingKey = "AnalyticsTracking";

    [ThreadStatic] private static KorvantaPrivacyManager? _instance;

    private bool isAnalyticsTrackingActive = true;
    private bool isAdvertisingTrackingActive = true;
    private IAdMediationSdk? _ads;
    private AdSdkConfiguration? _sdkConfiguration;

    public static KorvantaPrivacyManager? Instance => IsLive(_instance) ? _instance : null;

    private static bool IsLive(KorvantaPrivacyManager? m) => m != null && !m.IsDestroyed && m.Engine == Engine.CurrentOrNull;

    internal static void ResetStatics() => _instance = null;

    private static KeyValueStore Store => Engine.Current.Store;

    protected override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        if (_instance != this) return;
        GetAdvertisingTracking();
        GetAnalyticsTracking();
        _ads = ServiceHub.Current.AdMediation;
        _ads.OnSdkInitialized += OnAdSdkInitialized;
        SceneObject.MarkDontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        // Not a lasting subscription: a destroyed manager must not be called back.
        if (_ads != null) _ads.OnSdkInitialized -= OnAdSdkInitialized;
    }

    public bool GetAdvertisingTracking()
    {
        isAdvertisingTrackingActive = Store.GetInt(advertisingTrackingKey, 1) == 1;
        return isAdvertisingTrackingActive;
    }

    public bool GetAnalyticsTracking()
    {
        isAnalyticsTrackingActive = Store.GetInt(analyticsTrackingKey, 1) == 1;
        return isAnalyticsTrackingActive;
    }

    // The player's choice goes to disk at once: a game killed before the next flush would come
    // back with tracking on while the SDK flags, saved at once by the SDKs, stay off.
    public void SetAdvertisingTrackingOn(bool isOn)
    {
        isAdvertisingTrackingActive = isOn;
        Store.SetInt(advertisingTrackingKey, isOn ? 1 : 0);
        Store.Flush();
    }

    public void SetAnalyticsTrackingOn(bool isOn)
    {
        isAnalyticsTrackingActive = isOn;
        Store.SetInt(analyticsTrackingKey, isOn ? 1 : 0);
        Store.Flush();
    }

    public void UpdateTracking()
    {
        if (isAdvertisingTrackingActive)
        {
            Log.Info("GRANTING ADVERTISING CONSENT");
            GrantAdvertisingConsent();
        }
        else
        {
            Log.Info("REVOKING ADVERTISING CONSENT");
            RevokeAdvertisingConsent();
        }

        if (isAnalyticsTrackingActive)
        {
            Log.Info("GRANTING ANALYTICS CONSENT");
            GrantAnalyticsConsent();
        }
        else
        {
            Log.Info("REVOKING ANALYTICS CONSENT");
            RevokeAnalyticsConsent();
        }
    }

    public void GrantAdvertisingConsent()
    {
        Log.Info("GRANTING ADVERTISING CONSENT");
        ServiceHub.Current.AdMediation.SetHasUserConsent(true);
    }

    public void RevokeAdvertisingConsent()
    {
        Log.Info("REVOKING ADVERTISING CONSENT");
        ServiceHub.Current.AdMediation.SetHasUserConsent(false);
    }

    public void GrantAnalyticsConsent()
    {
        Log.Info("GRANTING ANALYTICS CONSENT");
        ServiceHub.Current.Analytics.EventSubmissionEnabled = true;
    }

    public void RevokeAnalyticsConsent()
    {
        Log.Info("REVOKING ANALYTICS CONSENT");
        ServiceHub.Current.Analytics.EventSubmissionEnabled = false;
    }

    public void ShowPrivacySettings() => KorvantaPrivacyUIManager.Instance?.ShowPrivacySettings();

    /// <summary>Opens the data settings only where the ad SDK said consent rules apply.</summary>
    public void ShowPrivacySettingsIfGDPRApplicable()
    {
        if (_sdkConfiguration?.ConsentDialogState == ConsentRegion.Applies) ShowPrivacySettings();
    }

    private void OnAdSdkInitialized(AdSdkConfiguration sdkConfiguration)
    {
        _sdkConfiguration = sdkConfiguration;
        if (sdkConfiguration.ConsentDialogState == ConsentRegion.Applies
            && !ServiceHub.Current.AdMediation.HasUserConsent
            && Store.GetInt(advertisingTrackingKey, 1) != 0)
        {
            ShowConsentDialog();
        }
    }

    private void ShowConsentDialog() => KorvantaPrivacyUIManager.Instance?.ShowConsent();
}

/*
 * Holds the single privacy screen for the running engine and moves the player between its panels.
 * Instance hands out the registered screen or makes one, relying on Awake to register it, and
 * Start then copies the manager's stored choices into the toggles. The panel methods first settle
 * which panels are visible and pass grants and toggle changes on to KorvantaPrivacyManager, which
 * holds the choices. Authored references and the manager may be null, in which case the steps that
 * need them do nothing.
 */
using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>
/// The privacy screen: a backdrop and three panels (consent prompt, data settings with the two
/// toggles, and the panel after leaving the settings with a choice off). Made from the template
/// "Prefabs/Korvanta Privacy UI" the first time it is needed.
/// </summary>
public class KorvantaPrivacyUIManager : Behaviour
{
    public const string TemplatePath = "Prefabs/Korvanta Privacy UI";

    /// <summary>
    /// One slot per thread. It has no initialiser because one would run on a single thread only;
    /// other threads would start with null anyway.
    /// </summary>
    [ThreadStatic] private static KorvantaPrivacyUIManager? instance;

    [Authored] public SceneObject? BG;
    [Authored] public SceneObject? ConsentForm;
    [Authored] public SceneObject? ManageDataSettings;
    [Authored] public SceneObject? FixSettings;
    [Authored] public Toggle? analyticsToggle;
    [Authored] public Toggle? advertisingToggle;

    /// <summary>
    /// A screen left over from another engine counts as dead even when it was never destroyed, so a
    /// new engine never gets the old one's screen.
    /// </summary>
    private static bool IsLive(KorvantaPrivacyUIManager? s) => s != null && !s.IsDestroyed && s.Engine == Engine.CurrentOrNull;

    internal static void ResetStatics() => instance = null;

    /// <summary>The screen: the live one, else the first active one in the scenes, else a new one from the template.</summary>
    public static KorvantaPrivacyUIManager? Instance
    {
        get
        {
            if (IsLive(instance)) return instance;
            instance = null;
            // A screen already in a scene is adopted here, so the template does not add a second
            // one.
            var found = SceneObject.FindFirstActive<KorvantaPrivacyUIManager>();
            if (found != null)
            {
                instance = found;
                return instance;
            }
            var template = ServiceHub.Current.LoadTemplate(TemplatePath);
            if (template == null)
            {
                Log.Error("privacy screen template \"" + TemplatePath + "\" is missing; the privacy screen cannot be shown");
                return null;
            }
            var screen = SceneObject.Instantiate(template);
            // Instantiate returns only the scene object; the component registers itself in Awake.
            // If the slot is still empty, the copy carries no usable screen and is removed again.
            if (!IsLive(instance))
            {
                Log.Error("privacy screen template \"" + TemplatePath + "\" has no " + nameof(KorvantaPrivacyUIManager) + " on its root");
                SceneObject.Destroy(screen);
                return null;
            }
            return instance;
        }
    }

    /// <summary>The screen if one has been made, without making one (for those who only look).</summary>
    public static KorvantaPrivacyUIManager? Existing => IsLive(instance) ? instance : null;

    /// <summary>
    /// Looked up on each use and not cached, so the screen follows whichever manager is current.
    /// </summary>
    private static KorvantaPrivacyManager? Privacy => KorvantaPrivacyManager.Instance;

    protected override void Awake()
    {
        // The first live screen wins; a later one removes its whole scene object and leaves the
        // slot alone.
        if (IsLive(instance) && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // A duplicate turned away in Awake must not attach listeners.
        if (instance != this) return;
        // The toggles are filled before the listeners are added, so loading stored choices is not
        // reported back as a change by the player.
        SetAdvertisingTrackingSettings();
        SetAnalyticsTrackingSettings();
        analyticsToggle?.OnValueChanged.AddListener(AnalyticsToggleValueChanged);
        advertisingToggle?.OnValueChanged.AddListener(AdvertisingToggleValueChanged);
    }

    /// <summary>
    /// Adds the prompt to whatever is showing; unlike ShowPrivacySettings it hides no other panel
    /// first.
    /// </summary>
    public void ShowConsent()
    {
        Log.Warning("SHOWING CONSENT PROMPT");
        BG?.SetActive(true);
        ConsentForm?.SetActive(true);
    }

    public void ShowPrivacySettings()
    {
        TurnOffPrivacyUI();
        BG?.SetActive(true);
        ManageDataSettings?.SetActive(true);
    }

    public void AcceptInitialConsent()
    {
        TurnOffPrivacyUI();
        Privacy?.GrantAdvertisingConsent();
        Privacy?.GrantAnalyticsConsent();
    }

    public void OnAcceptTracking()
    {
        Privacy?.GrantAdvertisingConsent();
        Privacy?.GrantAnalyticsConsent();
        TurnOffPrivacyUI();
    }

    public void OnOpenSettings()
    {
        TurnOffPrivacyUI();
        BG?.SetActive(true);
        ManageDataSettings?.SetActive(true);
    }

    /// <summary>
    /// Decides by the choices stored in the manager, not by the toggles. Both on grants both
    /// consents and leaves the screen hidden; analytics on with advertising off, or no manager at
    /// all, opens the FixSettings panel instead.
    /// </summary>
    public void OnCloseSettings()
    {
        TurnOffPrivacyUI();
        var privacy = Privacy;
        if (privacy != null && privacy.GetAnalyticsTracking() && privacy.GetAdvertisingTracking())
        {
            privacy.GrantAdvertisingConsent();
            privacy.GrantAnalyticsConsent();
        }
        else
        {
            BG?.SetActive(true);
            FixSettings?.SetActive(true);
        }
    }

    public void OnSetFinalSettings()
    {
        TurnOffPrivacyUI();
        Privacy?.UpdateTracking();
    }

    /// <summary>
    /// Hides the backdrop too, so a caller that wants a panel must activate it and BG after this
    /// call, not before.
    /// </summary>
    private void TurnOffPrivacyUI()
    {
        BG?.SetActive(false);
        ConsentForm?.SetActive(false);
        ManageDataSettings?.SetActive(false);
        FixSettings?.SetActive(false);
    }

    /// <summary>
    /// Without a toggle or a manager the toggle keeps the state it was authored with.
    /// </summary>
    private void SetAdvertisingTrackingSettings()
    {
        if (advertisingToggle != null && Privacy != null) advertisingToggle.IsOn = Privacy.GetAdvertisingTracking();
    }

    private void SetAnalyticsTrackingSettings()
    {
        if (analyticsToggle != null && Privacy != null) analyticsToggle.IsOn = Privacy.GetAnalyticsTracking();
    }

    /// <summary>
    /// Reads the toggle itself and ignores the argument. The toggle is not null here because Start
    /// attaches this listener only to an existing one.
    /// </summary>
    private void AdvertisingToggleValueChanged(bool isOn) => Privacy?.SetAdvertisingTrackingOn(advertisingToggle!.IsOn);

    private void AnalyticsToggleValueChanged(bool isOn) => Privacy?.SetAnalyticsTrackingOn(analyticsToggle!.IsOn);
}

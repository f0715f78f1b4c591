/*
 * Starts the analytics SDK and passes its remote-configuration signals on to static events. Awake
 * starts the SDK directly or, on iOS, asks for tracking permission and lets the listener callbacks
 * start it. A routine then polls until the remote configuration is ready and raises the ready
 * event once, while updates are relayed as they arrive. The static reporting and lookup methods go
 * straight to the current ServiceHub and need no manager instance.
 */
using System.Collections;
using System.Globalization;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>
/// The game's door to the analytics SDK: starts it (after the tracking prompt on iOS), reports
/// level progression, and relays remote-configuration readiness and updates.
/// </summary>
public class KorvantaAnalyticsManager : Behaviour, ITrackingAuthorizationListener
{
    // One list per engine thread, so parallel headless worlds never hear each other.
    [ThreadStatic] private static Action? _onRemoteConfigsReady;
    [ThreadStatic] private static Action? _onRemoteConfigsUpdated;

    /// <summary>
    /// True while this manager still owes its listeners the ready event.
    /// </summary>
    private bool readyCallback;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same object Awake subscribed to.
    /// </summary>
    private IAnalyticsSdk? _sdk;

    /// <summary>
    /// Listeners are kept per thread and called once per manager. One added after the event was
    /// raised is not called for it, so late code should check IsRemoteConfigsReady.
    /// </summary>
    public static event Action OnRemoteConfigsReady
    {
        add => _onRemoteConfigsReady += value;
        remove => _onRemoteConfigsReady -= value;
    }

    public static event Action OnRemoteConfigsUpdated
    {
        add => _onRemoteConfigsUpdated += value;
        remove => _onRemoteConfigsUpdated -= value;
    }

    internal static void ResetStatics()
    {
        _onRemoteConfigsReady = null;
        _onRemoteConfigsUpdated = null;
    }

    private static IAnalyticsSdk Sdk => ServiceHub.Current.Analytics;

    protected override void Awake()
    {
        _sdk = Sdk;
        // On iOS the SDK is not started here; whichever ATTListener method is called with the
        // answer does that.
        if (ServiceHub.Current.Device.Platform == RuntimePlatform.IPhonePlayer)
            _sdk.RequestTrackingAuthorization(this);
        else
            _sdk.Start();
        _sdk.RemoteConfigUpdated += RemoteConfigUpdated;
        readyCallback = true;
        // The first check runs right here, during creation; the routine carries on frame by frame.
        var wait = WaitForReady();
        // MoveNext returns false if the configuration was ready at once and the event has already
        // been raised; only an unfinished wait is handed to the scheduler.
        if (wait.MoveNext()) StartRoutine(wait);
    }

    protected override void OnDestroy()
    {
        if (_sdk != null) _sdk.RemoteConfigUpdated -= RemoteConfigUpdated;
    }

    private IEnumerator WaitForReady()
    {
        while (true)
        {
            if (readyCallback && _sdk!.IsRemoteConfigReady)
            {
                // Cleared before the listeners run, so the event counts as delivered even if one
                // of them throws.
                readyCallback = false;
                _onRemoteConfigsReady?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    private void RemoteConfigUpdated() => _onRemoteConfigsUpdated?.Invoke();

    public static void StartLevel(int level) => Sdk.ProgressionEvent(ProgressionStatus.Start, Decimal(level));

    public static void FinishLevel(int level, int completion) => Sdk.ProgressionEvent(ProgressionStatus.Complete, Decimal(level), completion);

    public static void FailLevel(int level, int completion) => Sdk.ProgressionEvent(ProgressionStatus.Fail, Decimal(level), completion);

    public static void CustomTrackingEvent(string id, float value) => Sdk.CustomEvent(id, value);

    public static bool IsRemoteConfigsReady => Sdk.IsRemoteConfigReady;

    public static string GetRemoteConfigsContentAsString() => Sdk.GetRemoteConfigAsString();

    public static string GetRemoteConfigsValueAsString(string id) => Sdk.GetRemoteConfigValue(id);

    /// <summary>
    /// All four answers start the SDK; the answer itself is not passed on. The fallback to Sdk
    /// covers a call that comes before Awake has set _sdk.
    /// </summary>
    public void ATTListenerNotDetermined() => (_sdk ?? Sdk).Start();

    public void ATTListenerRestricted() => (_sdk ?? Sdk).Start();

    public void ATTListenerDenied() => (_sdk ?? Sdk).Start();

    public void ATTListenerAuthorized() => (_sdk ?? Sdk).Start();

    /// <summary>
    /// Formats the level the same way under any device culture, so level 12 is always reported as
    /// "12".
    /// </summary>
    private static string Decimal(int level) => level.ToString(CultureInfo.InvariantCulture);
}

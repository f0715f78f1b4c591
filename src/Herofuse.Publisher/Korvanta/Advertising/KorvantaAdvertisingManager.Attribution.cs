/*
 * Starts install attribution and turns paid ad impressions into lines of a local file.
 * OnSdkInitialized calls SetupAttribution and then subscribes OnAdRevenuePaidEvent to the revenue
 * events of the interstitial, rewarded, banner and MRec formats. The attribution SDK reports back
 * through the conversion and app-open methods, which log what they receive. The file writers are
 * shared by all engine threads, while the manager itself is one per thread.
 */
using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

// Install attribution and the revenue report: both start once the ad SDK has initialised.
public partial class KorvantaAdvertisingManager
{
    public const string AdRevenueFileName = "ad-revenue.jsonl";

    /// <summary>
    /// One writer per full path, so worlds with the same data folder append through the same
    /// object. The dictionary is not thread-static, so it is touched only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, JsonLinesFile> RevenueFiles = new(StringComparer.Ordinal);

    private void SetupAttribution()
    {
        var attribution = ServiceHub.Current.Attribution;
        attribution.SetCollectAndroidId(true);
        attribution.SetCollectImei(true);
        Log.Info("Setting Android ID & IMEI Collection to True");
        attribution.SetIsDebug(isDebug);
        // The manager registers as conversion listener only when getConversionData is set;
        // otherwise null is passed. The collection flags and debug mode are set before this call,
        // and StartSdk comes last.
        attribution.InitSdk(devKey, appID, getConversionData ? this : null);
        attribution.StartSdk();
    }

    public void onConversionDataSuccess(string conversionData)
    {
        var attribution = ServiceHub.Current.Attribution;
        attribution.AFLog("didReceiveConversionData", conversionData);
        attribution.CallbackStringToDictionary(conversionData);
    }

    public void onConversionDataFail(string error) => ServiceHub.Current.Attribution.AFLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        var attribution = ServiceHub.Current.Attribution;
        attribution.AFLog("onAppOpenAttribution", attributionData);
        attribution.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => ServiceHub.Current.Attribution.AFLog("onAppOpenAttributionFailure", error);

    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => SendILRDToKorvantaDB(adUnitId, adInfo);

    /// <summary>
    /// The impression-level revenue report: one JSON line per paid impression in
    /// "ad-revenue.jsonl" of the data folder. Nothing goes over the network.
    /// </summary>
    private void SendILRDToKorvantaDB(string adUnitId, AdInfo adInfo)
    {
        var hub = ServiceHub.Current;
        string applicationId = hub.Device.ApplicationId;
        var configuration = Ads.GetSdkConfiguration();
        string playerId = PlayerID.ID;
        // Without a data folder there is nowhere to write, so the impression is not recorded.
        if (Engine.Current.DataFolder == null) return;
        JsonLinesFile file;
        lock (RevenueFiles)
        {
            string path = Path.Combine(Engine.Current.DataFolder, AdRevenueFileName);
            if (!RevenueFiles.TryGetValue(path, out file!)) RevenueFiles[path] = file = new JsonLinesFile(path);
        }
        // The lock covers only the lookup of the writer; the append itself runs after it is
        // released.
        file.Append(w =>
        {
            w.WriteString("ad_unit", adUnitId);
            w.WriteString("format", adInfo.AdFormat.ToString());
            w.WriteString("network", adInfo.NetworkName);
            // A network may report no estimate; the line is kept without one.
            if (double.IsFinite(adInfo.Revenue)) w.WriteNumber("revenue", adInfo.Revenue);
            else w.WriteNull("revenue");
            w.WriteString("placement", adInfo.Placement);
            w.WriteString("application_id", applicationId);
            w.WriteString("player_id", playerId);
            // The country is left out, not written as null, when the configuration is missing or
            // has no code.
            if (!string.IsNullOrEmpty(configuration?.CountryCode)) w.WriteString("country", configuration.CountryCode);
        });
    }
}

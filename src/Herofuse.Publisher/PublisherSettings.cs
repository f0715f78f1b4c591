using System.Globalization;
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>Where the ad SDK says consent rules put the player.</summary>
public enum ConsentRegion
{
    Unknown,
    Applies,
    DoesNotApply,
}

/// <summary>Estimated revenue per thousand impressions, per ad format, in dollars.</summary>
public sealed class AdFormatPrices
{
    [Authored] public double Interstitial { get; set; }
    [Authored] public double Rewarded { get; set; }
    [Authored] public double Banner { get; set; }
    [Authored] public double MRec { get; set; }
}

/// <summary>
/// The publisher layer's build settings: SDK key, ad unit ids, attribution key and id, flags, and
/// the knobs of the local ad stand-in. Read from "settings/publisher.json" under the content root,
/// then from "publisher.json" in the data folder, key by key. A damaged or odd file is reported
/// and skipped; what was read before stays.
/// </summary>
public sealed class PublisherSettings
{
    public const string ContentPath = "settings/publisher.json";
    public const string OverrideFileName = "publisher.json";

    /// <summary>The ad-mediation SDK key; a secret: never logged, never written anywhere.</summary>
    [Authored] public string SdkKey { get; set; } = "";

    [Authored] public string? RewardedVideoAdUnitAndroid { get; set; }
    [Authored] public string? InterstitialAdUnitAndroid { get; set; }
    [Authored] public string? BannerAdUnitAndroid { get; set; }
    [Authored] public string? AdMobAndroidAppID { get; set; }
    [Authored] public string? RewardedVideoAdUnitIOS { get; set; }
    [Authored] public string? InterstitialAdUnitIOS { get; set; }
    [Authored] public string? BannerAdUnitIOS { get; set; }
    [Authored] public string? AdMobIosAppID { get; set; }
    [Authored] public bool ShouldShowBannerAds { get; set; } = true;
    [Authored] public bool ShouldShowDebugger { get; set; }

    /// <summary>Attribution developer key; a secret like the SDK key.</summary>
    [Authored] public string? devKey { get; set; }
    [Authored] public string? appID { get; set; }
    [Authored] public bool isDebug { get; set; }
    [Authored] public bool getConversionData { get; set; }

    /// <summary>Chance (0..1) that an ad load of the stand-in finds an ad.</summary>
    [Authored] public double FillRate { get; set; } = 1;
    [Authored] public ConsentRegion ConsentRegion { get; set; } = ConsentRegion.Unknown;
    [Authored] public string CountryCode { get; set; } = "";
    [Authored] public double SdkInitSeconds { get; set; }
    [Authored] public double AdLoadSeconds { get; set; }
    [Authored] public double NoFillSeconds { get; set; }
    /// <summary>Chance (0..1) that a ready ad fails when shown.</summary>
    [Authored] public double DisplayFailureRate { get; set; }
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    [Authored] public double InterstitialCloseSeconds { get; set; }
    /// <summary>Seconds an interstitial stays up when nobody closes it (headless runs).</summary>
    [Authored] public double InterstitialAutoCloseSeconds { get; set; }
    [Authored] public double RewardedVideoSeconds { get; set; }
    [Authored] public int Seed { get; set; } = 1;
    [Authored] public AdFormatPrices Ecpm { get; set; } = new();
    /// <summary>Conversion data the attribution stand-in delivers, as JSON text; null for none.</summary>
    [Authored] public string? ConversionData { get; set; }
    /// <summary>The answer the tracking-authorisation stand-in gives on iOS.</summary>
    [Authored] public TrackingAuthorization TrackingAnswer { get; set; } = TrackingAuthorization.Authorized;

    /// <summary>Reads the content file, then the data folder's override; missing files are fine.</summary>
    public static PublisherSettings Load(string? contentRoot, string? dataFolder)
    {
        var s = new PublisherSettings();
        if (contentRoot != null) s.ApplyFile(Path.Combine(contentRoot, ContentPath));
        if (dataFolder != null) s.ApplyFile(Path.Combine(dataFolder, OverrideFileName));
        return s;
    }

    /// <summary>Applies the keys of one file; false when it was damaged (nothing of it applied).</summary>
    public bool ApplyFile(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return true;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("publisher settings " + path + " could not be read (" + e.Message + ")");
            return false;
        }
        return Apply(JsonInput.Parse(bytes, handWritten: true, out var problem), problem, path);
    }

    public bool ApplyJson(string json, string source) =>
        Apply(JsonInput.Parse(json, handWritten: true, out var problem), problem, source);

    private bool Apply(JsonDocument? doc, JsonProblem problem, string source)
    {
        if (doc == null)
        {
            Log.Warning("publisher settings " + source + ", line " + problem.Line + ": " + problem.Message + "; the file was skipped");
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("publisher settings " + source + ": the file must hold one JSON object; it was skipped");
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!ApplyProperty(p))
                    Log.Warning("publisher settings " + source + ": \"" + p.Name + "\" is unknown or has the wrong type; it was skipped");
            }
        }
        return true;
    }

    private bool ApplyProperty(JsonProperty p)
    {
        var v = p.Value;
        switch (p.Name)
        {
            case "SdkKey": return Str(v, x => SdkKey = x ?? "");
            case "RewardedVideoAdUnitAndroid": return Str(v, x => RewardedVideoAdUnitAndroid = x);
            case "InterstitialAdUnitAndroid": return Str(v, x => InterstitialAdUnitAndroid = x);
            case "BannerAdUnitAndroid": return Str(v, x => BannerAdUnitAndroid = x);
            case "AdMobAndroidAppID": return Str(v, x => AdMobAndroidAppID = x);
            case "RewardedVideoAdUnitIOS": return Str(v, x => RewardedVideoAdUnitIOS = x);
            case "InterstitialAdUnitIOS": return Str(v, x => InterstitialAdUnitIOS = x);
            case "BannerAdUnitIOS": return Str(v, x => BannerAdUnitIOS = x);
            case "AdMobIosAppID": return Str(v, x => AdMobIosAppID = x);
            case "ShouldShowBannerAds": return Bool(v, x => ShouldShowBannerAds = x);
            case "ShouldShowDebugger": return Bool(v, x => ShouldShowDebugger = x);
            case "devKey": return Str(v, x => devKey = x);
            case "appID": return Str(v, x => appID = x);
            case "isDebug": return Bool(v, x => isDebug = x);
            case "getConversionData": return Bool(v, x => getConversionData = x);
            case "FillRate": return Num(v, x => FillRate = Math.Clamp(x, 0, 1));
            case "ConsentRegion":
                if (v.ValueKind != JsonValueKind.String) return false;
                if (!TryName(v.GetString()!, false, out ConsentRegion region) && !TryParseRegion(v.GetString()!, out region)) return false;
                ConsentRegion = region;
                return true;
            case "CountryCode": return Str(v, x => CountryCode = x ?? "");
            case "SdkInitSeconds": return Num(v, x => SdkInitSeconds = Math.Max(0, x));
            case "AdLoadSeconds": return Num(v, x => AdLoadSeconds = Math.Max(0, x));
            case "NoFillSeconds": return Num(v, x => NoFillSeconds = Math.Max(0, x));
            case "DisplayFailureRate": return Num(v, x => DisplayFailureRate = Math.Clamp(x, 0, 1));
            case "InterstitialCloseSeconds": return Num(v, x => InterstitialCloseSeconds = Math.Max(0, x));
            case "InterstitialAutoCloseSeconds": return Num(v, x => InterstitialAutoCloseSeconds = Math.Max(0, x));
            case "RewardedVideoSeconds": return Num(v, x => RewardedVideoSeconds = Math.Max(0, x));
            case "Seed":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int seed)) return false;
                Seed = seed;
                return true;
            case "Ecpm":
                if (v.ValueKind != JsonValueKind.Object) return false;
                // One bad entry leaves the whole table as it was: prices are read into a copy.
                var prices = new AdFormatPrices { Interstitial = Ecpm.Interstitial, Rewarded = Ecpm.Rewarded, Banner = Ecpm.Banner, MRec = Ecpm.MRec };
                foreach (var f in v.EnumerateObject())
                {
                    bool ok = f.Name switch
                    {
                        "Interstitial" => Num(f.Value, x => prices.Interstitial = Math.Max(0, x)),
                        "Rewarded" => Num(f.Value, x => prices.Rewarded = Math.Max(0, x)),
                        "Banner" => Num(f.Value, x => prices.Banner = Math.Max(0, x)),
                        "MRec" => Num(f.Value, x => prices.MRec = Math.Max(0, x)),
                        _ => false,
                    };
                    if (!ok) return false;
                }
                Ecpm = prices;
                return true;
            case "ConversionData":
                if (v.ValueKind == JsonValueKind.Null) { ConversionData = null; return true; }
                if (v.ValueKind == JsonValueKind.String) { ConversionData = v.GetString(); return true; }
                if (v.ValueKind != JsonValueKind.Object) return false;
                ConversionData = v.GetRawText();
                return true;
            case "type": return v.ValueKind == JsonValueKind.String && v.GetString() == nameof(PublisherSettings);
            case "TrackingAnswer":
                if (v.ValueKind != JsonValueKind.String || !TryName(v.GetString()!, true, out TrackingAuthorization answer)) return false;
                TrackingAnswer = answer;
                return true;
            default: return false;
        }
    }

    /// <summary>"applies", "not-applies" or "unknown" (as on the command line).</summary>
    public static bool TryParseRegion(string text, out ConsentRegion region)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "applies": region = ConsentRegion.Applies; return true;
            case "not-applies": case "does-not-apply": region = ConsentRegion.DoesNotApply; return true;
            case "unknown": region = ConsentRegion.Unknown; return true;
            default: region = ConsentRegion.Unknown; return false;
        }
    }

    /// <summary>A fill rate from the command line: a number from 0 to 1.</summary>
    public static bool TryParseFillRate(string text, out double rate)
    {
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rate) && rate >= 0 && rate <= 1;
    }

    // Only a name the enum defines: Enum.TryParse would also take digits ("42") and comma lists.
    private static bool TryName<T>(string text, bool ignoreCase, out T value) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }
        value = default;
        return false;
    }

    private static bool Str(JsonElement v, Action<string?> set)
    {
        if (v.ValueKind == JsonValueKind.Null) { set(null); return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        set(v.GetString());
        return true;
    }

    private static bool Bool(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        set(v.GetBoolean());
        return true;
    }

    private static bool Num(JsonElement v, Action<double> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) return false;
        set(v.GetDouble());
        return true;
    }

    public override string ToString() => "PublisherSettings (fill " + FillRate.ToString(CultureInfo.InvariantCulture) + ", consent " + ConsentRegion + ")";
}

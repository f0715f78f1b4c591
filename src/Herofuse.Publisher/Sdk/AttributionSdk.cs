/*
 * Plays an install-attribution SDK locally: it logs the calls and can hand prepared conversion
 * data to a listener. The order is the setters, then InitSdk, which stores the listener, then
 * StartSdk, which posts the data from the settings to that listener. CallbackStringToDictionary is
 * independent of this state and turns such a JSON text into a dictionary the listener can read.
 */
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>Told how the install was acquired and what an attributed app opening carried.</summary>
public interface IConversionDataListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution SDK as the publisher layer uses it.</summary>
public interface IAttributionSdk
{
    void SetCollectAndroidId(bool collect);
    void SetCollectImei(bool collect);
    void SetIsDebug(bool isDebug);
    void InitSdk(string? devKey, string? appId, IConversionDataListener? listener);
    void StartSdk();
    /// <summary>Writes one information line naming the SDK version, the tag and the text.</summary>
    void AFLog(string tag, string text);
    Dictionary<string, object?> CallbackStringToDictionary(string text);
}

/// <summary>
/// Attribution on this machine: it logs what it is told (never the developer key) and, when a
/// listener was given and the settings hold conversion data, delivers it shortly after start, on
/// the main thread.
/// </summary>
public sealed class LocalAttribution : IAttributionSdk
{
    public const string Version = "1.0.0";

    private readonly Engine _engine;
    private readonly PublisherSettings _settings;
    /// <summary>
    /// Set by InitSdk and read once by StartSdk; a listener given after the start receives nothing.
    /// </summary>
    private IConversionDataListener? _listener;
    private bool _initialized;
    private bool _started;

    public LocalAttribution(Engine engine, PublisherSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    public bool CollectAndroidId { get; private set; }
    public bool CollectImei { get; private set; }
    public bool IsDebug { get; private set; }

    public void SetCollectAndroidId(bool collect) => CollectAndroidId = collect;

    public void SetCollectImei(bool collect) => CollectImei = collect;

    /// <summary>
    /// Set it before InitSdk if the initialisation line is to mention debug.
    /// </summary>
    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    public void InitSdk(string? devKey, string? appId, IConversionDataListener? listener)
    {
        _listener = listener;
        _initialized = true;
        Log.Info("attribution " + Version + " initialised for app \"" + appId + "\"" + (string.IsNullOrEmpty(devKey) ? " without a developer key" : "")
            + (listener == null ? ", no conversion listener" : ", conversion listener set") + (IsDebug ? ", debug" : ""));
    }

    public void StartSdk()
    {
        // Returning before _started is set means an early call does no lasting harm: InitSdk
        // followed by another StartSdk still works.
        if (!_initialized) { Log.Warning("attribution " + Version + " started before it was initialised; nothing is tracked"); return; }
        // Keeps the conversion data from being delivered twice when start is called again.
        if (_started) return;
        _started = true;
        Log.Info("attribution " + Version + " started");
        var listener = _listener;
        string? data = _settings.ConversionData;
        // The SDK counts as started even with nothing to deliver, so conversion data is not looked
        // up again later.
        if (listener == null || data == null) return;
        _engine.Scheduler.Post(() => listener.onConversionDataSuccess(data));
    }

    public void AFLog(string tag, string text) => Log.Info("attribution " + Version + " " + tag + ": " + text);

    /// <summary>
    /// Flattens the top level of a JSON object. Text that does not parse, or whose root is not an
    /// object, gives an empty dictionary and not null, so callers can look up keys without a check.
    /// </summary>
    public Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        using var doc = JsonInput.Parse(text, handWritten: false, out _);
        if (doc == null)
        {
            AFLog("CallbackStringToDictionary", "the text is not a JSON object");
            return result;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Numbers become double and nested objects or arrays stay as JSON text:
            // {"a":"x","n":3,"o":{"k":1}} gives "x", 3.0 and the string {"k":1}. A reader must
            // therefore not cast a number to int directly. Assigning by index lets a repeated name
            // replace the earlier value instead of throwing.
            result[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number => p.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            };
        }
        return result;
    }
}

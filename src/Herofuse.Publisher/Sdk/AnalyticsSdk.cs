/*
 * Records game events as JSON lines and serves string settings from a watched file. Each event
 * passes through Submit, which checks the submission switch, stamps the time and either keeps the
 * line until Start or appends it to the file. Start writes the waiting lines, loads the remote
 * configuration and begins watching its file. The watcher works on its own thread, so it posts a
 * check to the main thread, where the file is compared, read and, if its contents differ,
 * announced through RemoteConfigUpdated. Without a data folder the switch still works for the run,
 * but nothing is written or loaded.
 */
using System.Globalization;
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Publisher;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The system's answers to the tracking-authorisation prompt (iOS).</summary>
public enum TrackingAuthorization
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>Told the answer to the tracking-authorisation prompt.</summary>
public interface ITrackingAuthorizationListener
{
    void ATTListenerNotDetermined();
    void ATTListenerRestricted();
    void ATTListenerDenied();
    void ATTListenerAuthorized();
}

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalyticsSdk
{
    bool IsStarted { get; }
    void Start();
    /// <summary>Asks the system for tracking authorisation; the answer goes to the listener on the main thread.</summary>
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);

    void ProgressionEvent(ProgressionStatus status, string level);
    void ProgressionEvent(ProgressionStatus status, string level, int score);
    void CustomEvent(string id, float value);

    /// <summary>While false, events are dropped.</summary>
    bool EventSubmissionEnabled { get; set; }

    bool IsRemoteConfigReady { get; }
    string GetRemoteConfigAsString();
    /// <summary>The value under a key; the empty string for a missing key.</summary>
    string GetRemoteConfigValue(string key);
    event Action RemoteConfigUpdated;

    /// <summary>Receives every paid ad impression of the ad-mediation SDK from now on.</summary>
    void SubscribeToAdImpressions(IAdMediationSdk ads);
}

/// <summary>
/// Analytics kept on this machine: events go to "analytics.jsonl" in the data folder, one JSON
/// object per line; remote configuration comes from "remote-config.json" there (a flat object of
/// strings) and a change of that file while running reports an update. Events reported before
/// start wait and are written at start. The submission switch is kept in "analytics-settings.json"
/// so an opt-out lasts across runs.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk, IDisposable
{
    public const string EventsFileName = "analytics.jsonl";
    public const string RemoteConfigFileName = "remote-config.json";
    public const string SettingsFileName = "analytics-settings.json";

    private readonly Engine _engine;
    private readonly string? _folder;
    private readonly JsonLinesFile? _events;
    /// <summary>
    /// Events reported before Start, in order. Each entry is a delegate that already holds its
    /// timestamp and writes its fields when it is finally called.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _early = new();
    private Dictionary<string, string> _config = new(StringComparer.Ordinal);
    private FileSystemWatcher? _watcher;
    /// <summary>
    /// Write time and length of the configuration file as of the last load. A length of -1 stands
    /// for a missing file, so a missing file and an empty one (length 0) count as different.
    /// </summary>
    private DateTime _configStamp;
    private long _configLength = -1;
    private bool _submission = true;
    /// <summary>
    /// 1 while a check is waiting in the main-thread queue, otherwise 0. The watcher's thread and
    /// the main thread both change it, hence the Interlocked and Volatile access.
    /// </summary>
    private int _checkPosted;

    public LocalAnalytics(Engine engine, string? dataFolder)
    {
        _engine = engine;
        _folder = dataFolder;
        // Without a folder _events stays null, which turns Write into a no-op, and submission
        // starts switched on.
        if (dataFolder != null)
        {
            _events = new JsonLinesFile(Path.Combine(dataFolder, EventsFileName));
            _submission = SwitchFile.Read(dataFolder, SettingsFileName, "eventSubmission", true);
        }
    }

    public bool IsStarted { get; private set; }

    public bool IsRemoteConfigReady { get; private set; }

    public event Action? RemoteConfigUpdated;

    /// <summary>The answer the tracking prompt stand-in gives.</summary>
    public TrackingAuthorization TrackingAnswer { get; set; } = TrackingAuthorization.Authorized;

    public bool EventSubmissionEnabled
    {
        get => _submission;
        set
        {
            // Setting the value it already has must not rewrite the settings file.
            if (_submission == value) return;
            _submission = value;
            SwitchFile.Write(_folder, SettingsFileName, "eventSubmission", value);
        }
    }

    public void Start()
    {
        // A second call would load the configuration again and add a second watcher, so it returns
        // here.
        if (IsStarted) return;
        IsStarted = true;
        Log.Info("analytics started" + (_folder == null ? " (events kept in memory only)" : ""));
        // These go to Write and not through Submit, because the switch was checked and the time
        // taken when the event was reported.
        foreach (var e in _early) Write(e);
        _early.Clear();
        // The first load raises no RemoteConfigUpdated; callers learn of it through
        // IsRemoteConfigReady.
        LoadRemoteConfig(initial: true);
        WatchRemoteConfig();
    }

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        Log.Info("tracking authorisation requested");
        // Copied now, so changing TrackingAnswer after the request does not alter an answer
        // already on its way.
        var answer = TrackingAnswer;
        _engine.Scheduler.Post(() =>
        {
            Log.Info("tracking authorisation answered: " + answer);
            switch (answer)
            {
                case TrackingAuthorization.NotDetermined: listener.ATTListenerNotDetermined(); break;
                case TrackingAuthorization.Restricted: listener.ATTListenerRestricted(); break;
                case TrackingAuthorization.Denied: listener.ATTListenerDenied(); break;
                // Takes Authorized and also any value outside the enum.
                default: listener.ATTListenerAuthorized(); break;
            }
        });
    }

    public void ProgressionEvent(ProgressionStatus status, string level) => Progression(status, level, null);

    public void ProgressionEvent(ProgressionStatus status, string level, int score) => Progression(status, level, score);

    /// <summary>
    /// A null score leaves the field out of the line, so a level without a score can be told from
    /// one that ended with score 0.
    /// </summary>
    private void Progression(ProgressionStatus status, string level, int? score)
    {
        // Whatever is neither Start nor Complete is written as "fail", so a new status needs its
        // own arm here.
        string statusText = status switch { ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail" };
        Submit(w =>
        {
            w.WriteString("kind", "progression");
            w.WriteString("status", statusText);
            w.WriteString("level", level);
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });
    }

    public void CustomEvent(string id, float value)
    {
        Submit(w =>
        {
            w.WriteString("kind", "custom");
            w.WriteString("id", id);
            // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so such a value is
            // written as null and the event is kept.
            if (float.IsFinite(value)) w.WriteNumber("value", value);
            else w.WriteNull("value");
        });
    }

    /// <summary>
    /// Call it once per SDK object: a second call would attach the handlers again and record each
    /// impression twice.
    /// </summary>
    public void SubscribeToAdImpressions(IAdMediationSdk ads)
    {
        ads.OnInterstitialRevenuePaid += OnImpression;
        ads.OnRewardedRevenuePaid += OnImpression;
        ads.OnBannerRevenuePaid += OnImpression;
        ads.OnMRecRevenuePaid += OnImpression;
    }

    private void OnImpression(string adUnitId, AdInfo info)
    {
        Submit(w =>
        {
            w.WriteString("kind", "ad_impression");
            w.WriteString("format", info.AdFormat.ToString());
            w.WriteString("ad_unit", adUnitId);
            w.WriteString("network", info.NetworkName);
            // Same rule as in CustomEvent: a revenue that is not finite becomes null.
            if (double.IsFinite(info.Revenue)) w.WriteNumber("revenue", info.Revenue);
            else w.WriteNull("revenue");
        });
    }

    /// <summary>
    /// The switch and the clock are read when the event is reported, not when it is written. An
    /// event reported 2 seconds after launch, with Start called at 5 seconds, therefore keeps the
    /// 2-second time in the file. The time field follows the fields of the body.
    /// </summary>
    private void Submit(Action<Utf8JsonWriter> body)
    {
        if (!_submission) return;
        string time = JsonLinesFile.Timestamp();
        Action<Utf8JsonWriter> line = w => { body(w); w.WriteString("time", time); };
        if (!IsStarted) { _early.Add(line); return; }
        Write(line);
    }

    private void Write(Action<Utf8JsonWriter> line) => _events?.Append(line);

    /// <summary>
    /// Builds the JSON object anew from the current values on each call; with no configuration the
    /// result is "{}".
    /// </summary>
    public string GetRemoteConfigAsString()
    {
        using var ms = new MemoryStream();
        // This inner writer must be disposed before the stream is read, since disposing flushes
        // its buffered bytes; otherwise the text would come out short.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var kv in _config) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public string GetRemoteConfigValue(string key) => _config.TryGetValue(key, out var v) ? v : "";

    /// <summary>Looks at the remote-configuration file again; an update is reported when it changed.</summary>
    public void CheckRemoteConfig()
    {
        // Before Start there is nothing to compare with; Start does the first load itself.
        if (!IsStarted || _folder == null) return;
        var (stamp, length) = Stamp();
        // A difference in either value is enough to read again, so an edit that keeps the length
        // is noticed by its write time.
        if (stamp == _configStamp && length == _configLength) return;
        // A file that was saved again with the same values is reloaded but raises no event,
        // because LoadRemoteConfig compares the contents.
        if (LoadRemoteConfig(initial: false)) RemoteConfigUpdated?.Invoke();
    }

    private (DateTime, long) Stamp()
    {
        // A missing file and an IOException give the same pair, (default, -1), so neither stops
        // the check.
        try
        {
            var info = new FileInfo(Path.Combine(_folder!, RemoteConfigFileName));
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, -1);
        }
        catch (IOException) { return (default, -1); }
    }

    /// <summary>
    /// Reads the file and replaces the values as a whole. Returns true only when this is not the
    /// first load and the values differ from the old ones. A missing file counts as an empty
    /// configuration: deleting it clears the values at the next check, and that is a change if
    /// there were any. A file that cannot be read or parsed leaves the old values in place.
    /// </summary>
    private bool LoadRemoteConfig(bool initial)
    {
        if (_folder == null) { IsRemoteConfigReady = true; return false; }
        // The stamp is taken before the bytes are read. A write that lands between the two leaves
        // an older stamp behind, so the next check reads the file again. The stamp is also kept
        // when parsing fails, so an unchanged damaged file is not read and warned about
        // repeatedly.
        string path = Path.Combine(_folder, RemoteConfigFileName);
        (_configStamp, _configLength) = Stamp();
        byte[]? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("remote configuration " + path + " could not be read (" + e.Message + "); the last values stay");
            IsRemoteConfigReady = true;
            return false;
        }

        // Parsed into a new dictionary, so a file that turns out bad halfway leaves _config
        // untouched.
        var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text != null && !TryParseConfig(text, path, parsed))
        {
            // Ready means that a load was attempted, not that it succeeded; code waiting for the
            // flag must not hang on a damaged file.
            IsRemoteConfigReady = true;
            return false;
        }
        bool changed = !initial && !SameConfig(parsed, _config);
        _config = parsed;
        IsRemoteConfigReady = true;
        if (initial) Log.Info("remote configuration ready (" + parsed.Count + " values)");
        return changed;
    }

    /// <summary>
    /// All or nothing: {"a":"1","b":2} is refused because b is a number, although a was already
    /// copied. On false the target may be partly filled, and the caller drops it.
    /// </summary>
    private static bool TryParseConfig(byte[] text, string path, Dictionary<string, string> into)
    {
        using var doc = JsonInput.Parse(text, handWritten: true, out var problem);
        if (doc == null)
        {
            Log.Warning("remote configuration " + path + ", line " + problem.Line + ", is damaged (" + problem.Message + "); the last values stay");
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("remote configuration " + path + " must be one JSON object of strings; the last values stay");
            return false;
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                Log.Warning("remote configuration " + path + ": \"" + p.Name + "\" is not a string; the last values stay");
                return false;
            }
            into[p.Name] = p.Value.GetString()!;
        }
        return true;
    }

    /// <summary>
    /// With equal counts and unique keys, finding each pair of one dictionary in the other proves
    /// them equal. {x, y} and {x, z} have the same count but fail at y.
    /// </summary>
    private static bool SameConfig(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }

    private void WatchRemoteConfig()
    {
        // FileSystemWatcher throws for a folder that does not exist, so in that case nothing is
        // watched during this run.
        if (_folder == null || !Directory.Exists(_folder)) return;
        try
        {
            _watcher = new FileSystemWatcher(_folder, RemoteConfigFileName)
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
            };
            // The watcher reports on its own thread; the check runs on the main thread.
            FileSystemEventHandler changed = (_, _) => PostCheck();
            _watcher.Changed += changed;
            _watcher.Created += changed;
            // Catches programs that save to a temporary file and rename it into place. Renamed has
            // its own delegate type, so the shared handler cannot be used.
            _watcher.Renamed += (_, _) => PostCheck();
            // Switched on last, when the handlers are attached, so that no event is raised without
            // a listener.
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning("remote configuration changes will not be noticed (" + e.Message + ")");
        }
    }

    private void PostCheck()
    {
        // One save often raises several events. The first finds 0 and posts a check; the following
        // ones find 1 and leave until that check begins.
        if (Interlocked.Exchange(ref _checkPosted, 1) == 1) return;
        // The flag is cleared before the check, not after it, so a change arriving while the file
        // is being read queues another check.
        _engine.Scheduler.Post(() => { Volatile.Write(ref _checkPosted, 0); CheckRemoteConfig(); });
    }

    /// <summary>
    /// The watcher is null when Start has not run or there was no folder to watch.
    /// </summary>
    public void Dispose() => _watcher?.Dispose();

}

using System.Numerics;
using System.Text;

namespace Herofuse.Platform;

/// <summary>
/// Live reload for designers: looks at the content folder a few times a second; once a save has
/// settled, the current scene is loaded from the files again, with a small notice on screen. A
/// scene whose files have errors is not touched: it keeps running and an overlay lists the errors
/// (file:line) until a save fixes them. The scene is first loaded on the side, so a broken file
/// never leaves a half-built scene behind.
/// </summary>
public sealed class ContentWatch : EngineSystem
{
    // Looks and the notice run on the host's real clock: the wall in a window, the manual clock headless.

    /// <summary>How long the notice stays, in real seconds.</summary>
    public const double NoticeSeconds = 2.5;
    private const int MaxShownErrors = 8;

    private Content? _content;
    private Dictionary<string, (long size, long time)> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private double _nextPoll;
    private bool _settling;
    private double _noticeUntil = -1;
    private List<ContentException> _errors = new();

    private SceneObject? _overlay;
    private Text? _noticeText, _errorText;
    private Image? _errorPanel, _noticePanel;

    public override int Order => int.MaxValue;

    /// <summary>Real seconds between looks at the folder (a save is taken once one look finds nothing new).</summary>
    public double PollSeconds { get; set; } = 0.25;

    /// <summary>Times the scene was loaded again after a save.</summary>
    public int Reloads { get; private set; }

    /// <summary>What keeps the last save from loading; empty once the files are sound.</summary>
    public IReadOnlyList<ContentException> Errors => _errors;

    /// <summary>The text on screen now: the notice after a reload, or the errors; empty when neither shows.</summary>
    public string ShownText =>
        _errorPanel is { } ep && ep.SceneObject.ActiveSelf ? _errorText!.Value
        : _noticePanel is { } np && np.SceneObject.ActiveSelf ? _noticeText!.Value : "";

    /// <summary>Starts watching the engine's content folder.</summary>
    public static ContentWatch Start(Engine engine)
    {
        var watch = engine.GetSystem<ContentWatch>();
        watch._content = engine.Content ?? throw new InvalidOperationException("No content is attached to this engine.");
        watch._files = watch.Snapshot();
        watch._nextPoll = watch.Engine.Time.RealNow + watch.PollSeconds;
        Log.Info($"watching {watch._content.Root} for changes");
        return watch;
    }

    public override void EndOfFrame()
    {
        if (_content == null) return;
        double now = Engine.Time.RealNow;
        if (_noticeUntil >= 0 && now >= _noticeUntil)
        {
            _noticeUntil = -1;
            _noticePanel?.SceneObject.SetActive(false);
        }
        if (now < _nextPoll) return;
        _nextPoll = now + PollSeconds;

        var files = Snapshot();
        bool moved = Diff(_files, files);
        _files = files;
        if (moved) { _settling = true; return; }
        // A save lands as several writes; wait for one quiet look, and for the game's own scene change.
        if (!_settling || Engine.SceneManager.HasPendingLoad) return;
        _settling = false;
        Reload();
    }

    private void Reload()
    {
        var content = _content!;
        int index = Engine.SceneManager.ActiveScene.BuildIndex;
        var changed = new List<string>(_changed);
        changed.Sort(StringComparer.Ordinal);
        _changed.Clear();
        if (index < 0 || index >= content.SceneCount)
        {
            Log.Info($"content changed ({string.Join(", ", changed)}); the scene shown is not from the build list, nothing to reload");
            return;
        }

        var problems = content.TryScene(index);
        if (problems.Count > 0)
        {
            // Keep what changed: the next good save must still forget it.
            foreach (var c in changed) _changed.Add(c);
            _errors = problems;
            foreach (var p in problems) Log.Error("content not reloaded: " + p.Message);
            ShowErrors();
            return;
        }

        content.Forget(changed);
        try
        {
            Engine.SceneManager.LoadSceneNow(index);
        }
        catch (ContentException e)
        {
            // Only a file changed between the look on the side and this load gets here; the loader left nothing half-built.
            foreach (var c in changed) _changed.Add(c);
            _errors = [e];
            Log.Error("content not reloaded: " + e.Message);
            ShowErrors();
            return;
        }
        Reloads++;
        _errors = new List<ContentException>();
        string what = changed.Count == 1 ? changed[0] : $"{changed.Count} files";
        Log.Info($"content reloaded: scene {Engine.SceneManager.ActiveScene.Name} after a change of {string.Join(", ", changed)}");
        ShowNotice($"Reloaded: {what}");
    }

    // ---- the folder

    private Dictionary<string, (long, long)> Snapshot()
    {
        var files = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        try
        {
            foreach (var file in Directory.EnumerateFiles(_content!.Root, "*" + Content.Extension, SearchOption.AllDirectories))
            {
                try
                {
                    var info = new FileInfo(file);
                    files[file] = (info.Length, info.LastWriteTimeUtc.Ticks);
                }
                catch (IOException) { files[file] = (-1, 0); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder being replaced can vanish for a moment; the next look sees it again.
            return _files;
        }
        return files;
    }

    /// <summary>Adds every file added, removed or rewritten to the changed set; true when any was.</summary>
    private bool Diff(Dictionary<string, (long, long)> before, Dictionary<string, (long, long)> after)
    {
        bool any = false;
        foreach (var (file, stamp) in after)
            if (!before.TryGetValue(file, out var old) || old != stamp) any |= Changed(file);
        foreach (var file in before.Keys)
            if (!after.ContainsKey(file)) any |= Changed(file);
        return any;
    }

    private bool Changed(string file)
    {
        if (_content!.AssetPathOf(file) is { } path) _changed.Add(path);
        return true;
    }

    // ---- on screen

    private void ShowNotice(string text)
    {
        EnsureOverlay();
        _errorPanel!.SceneObject.SetActive(false);
        _noticeText!.Value = text;
        _noticePanel!.SceneObject.SetActive(true);
        _noticeUntil = Engine.Time.RealNow + NoticeSeconds;
    }

    private void ShowErrors()
    {
        EnsureOverlay();
        _noticePanel!.SceneObject.SetActive(false);
        _noticeUntil = -1;
        var text = new StringBuilder("Content not reloaded; the scene runs on as it was. Fix and save:");
        for (int i = 0; i < _errors.Count && i < MaxShownErrors; i++)
        {
            var e = _errors[i];
            string file = _content!.AssetPathOf(e.File) is { } p ? p + Content.Extension : e.File;
            text.Append('\n').Append(Wrap(e.Line > 0 ? $"{file}:{e.Line}: {e.JsonPath}: {e.Problem}" : $"{file}: {e.Problem}"));
        }
        if (_errors.Count > MaxShownErrors) text.Append($"\n... and {_errors.Count - MaxShownErrors} more");
        _errorText!.Value = text.ToString();
        // The panel fits its lines, so the scene stays in view below a short list.
        int lines = 1;
        foreach (char c in _errorText.Value) if (c == '\n') lines++;
        var rect = _errorPanel!.SceneObject.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, 24 + lines * _errorText.FontSize * 1.3f);
        _errorPanel.SceneObject.SetActive(true);
    }

    private static string Wrap(string line)
    {
        const int width = 64;
        var sb = new StringBuilder();
        int col = 0;
        foreach (var word in line.Split(' '))
        {
            if (col > 0 && col + 1 + word.Length > width) { sb.Append("\n    "); col = 4; }
            else if (col > 0) { sb.Append(' '); col++; }
            sb.Append(word);
            col += word.Length;
        }
        return sb.ToString();
    }

    /// <summary>A canvas above everything, kept across scene loads, with a notice strip and an error panel.</summary>
    private void EnsureOverlay()
    {
        if (_overlay is { IsDestroyed: false }) return;
        _overlay = new SceneObject(Engine, "Content Watch") { Layer = Layers.NameToLayer("UI") };
        _overlay.MarkDontDestroyOnLoad();
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.SortOrder = 32000;
        var group = _overlay.AddComponent<UiGroup>();
        group.BlocksPointer = false;
        group.Interactable = false;

        (_noticePanel, _noticeText) = Panel("Notice", new Vector2(0, 1), new Vector2(0, -16), new Vector2(420, 52),
            new Color(0.1f, 0.35f, 0.15f, 0.85f), 24, TextAlignment.Center);
        (_errorPanel, _errorText) = Panel("Errors", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(700, 560),
            new Color(0.35f, 0.05f, 0.05f, 0.9f), 17, TextAlignment.TopLeft);
    }

    private (Image, Text) Panel(string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, float fontSize, TextAlignment alignment)
    {
        var (panel, image, text) = OverlayPanel.Create(Engine, _overlay!.Transform, _overlay.Layer, name,
            anchor.Y, offset, size, colour, cornerRadius: 10, labelInset: new Vector2(-24, -20));
        text.FontSize = fontSize;
        text.Alignment = alignment;
        panel.SetActive(false);
        return (image, text);
    }
}

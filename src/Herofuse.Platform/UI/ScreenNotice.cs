using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// A strip across the top of the screen that tells the player one thing for a few seconds of
/// real time, above everything and without taking taps; it outlives scene loads and then goes.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    public const double DefaultSeconds = 8;

    private double _left;

    /// <summary>The text shown.</summary>
    public string Text { get; private set; } = "";

    public static ScreenNotice Show(Engine engine, string text, double seconds = DefaultSeconds)
    {
        var root = new SceneObject(engine, "Screen Notice") { Layer = Layers.NameToLayer("UI") };
        root.MarkDontDestroyOnLoad();
        root.AddComponent<Canvas>().SortOrder = 31000;
        var group = root.AddComponent<UiGroup>();
        group.BlocksPointer = false;
        group.Interactable = false;

        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        // Left of the settings gear in the top right corner, which stays in reach.
        var (_, _, value) = OverlayPanel.Create(engine, root.Transform, root.Layer, "Panel", 1, new Vector2(-50, -16),
            new Vector2(580, 28 + lines * 34), new Color(0.45f, 0.12f, 0.05f, 0.95f), cornerRadius: 12, labelInset: new Vector2(-28, -20));
        value.Value = text;
        value.FontSize = 24;

        var notice = root.AddComponent<ScreenNotice>();
        notice.Text = text;
        notice._left = seconds;
        return notice;
    }

    protected internal override void Update()
    {
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0) SceneObject.Destroy(SceneObject);
    }
}

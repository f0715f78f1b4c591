using System.Numerics;

namespace Herofuse.Platform;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing for the renderer to draw. Screen items: Rect in window pixels (y down). World items:
/// Rect in the plane of World (x right, y up), which maps it into the world.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public bool WorldSpace;
    public UiRect Rect;
    public Matrix4x4 World;
    /// <summary>Colour with the cascaded alpha already applied.</summary>
    public Color Color;
    public ImageShape Shape;
    public float CornerRadius;
    public string? Sprite;
    /// <summary>For text items: the text (value, alignment, bold, outline, shadow).</summary>
    public Text? Text;
    /// <summary>Font size in the item's units.</summary>
    public float FontSize;
    /// <summary>Item units per canvas unit (outline widths and shadow offsets scale by it).</summary>
    public float Scale;
    public Canvas Canvas;
    public UiElement Source;
}

/// <summary>
/// Walks the canvases: hit-tests the pointer right after input (top-most interactable element first),
/// keeps a press that begins over the UI away from the world's pointer, fires clicks on release over the
/// pressed element, and lays out the draw list for the renderer. The walk order is cached and
/// rebuilt only when the hierarchy or the set of UI components changes.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private sealed class Node
    {
        public SceneObject Obj = null!;
        public RectTransform? Rect;
        public UiGroup? Group;
        public Image? Image;
        public Text? Text;
        public Selectable? Sel;
        public int Parent;
        public int End; // one past the last node of the subtree
        // Per frame:
        public bool Visible;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public UiRect Local;
        public UiMap Map;
        public UiRect Design;
    }

    private struct CanvasRange { public Canvas Canvas; public int Start, End; public RenderMode Mode; public int Sort; public int Hierarchy; }

    private const float VisibleAlpha = 0.01f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasRange> _ranges = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Node> _nodePool = new();
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<int> _hitNodes = new();
    private bool _dirty = true;
    private Selectable? _pressed;
    private Selectable? _hovered;
    private Selectable? _focused;

    /// <summary>Colour of the ring drawn round the control that has the keyboard's focus.</summary>
    public static readonly Color FocusColor = new(1f, 0.84f, 0.25f, 1f);

    public override int Order => -100;

    /// <summary>The top-most interactable control under the pointer this frame (for hover looks).</summary>
    public Selectable? Hovered => _hovered;
    /// <summary>
    /// The control keys and gamepad buttons act on (a ring shows it), or null. It is let go when it
    /// can no longer be used and when the pointer presses anywhere: the pointer has taken over.
    /// </summary>
    public Selectable? Focused => _focused != null && _focused.IsInteractable && !_focused.IsDestroyed ? _focused : null;

    public void Focus(Selectable? control) => _focused = control;

    /// <summary>
    /// Whether the ring is drawn round <see cref="Focused"/>: only once the player steers by keys or
    /// a gamepad, hidden again when the pointer presses or moves. A mouse player never sees it, yet
    /// the focus stays put, so the first key still acts where it is.
    /// </summary>
    public bool FocusShown => _focusShown;

    private bool _focusShown;
    private Vector2 _lastPointer = new(float.NaN);

    /// <summary>The control holding the current press, if any.</summary>
    public Selectable? Pressed => _pressed;
    /// <summary>How many times the walk order was rebuilt (stays put while only values change).</summary>
    public int RebuildCount { get; private set; }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    public override void OnSceneUnloaded()
    {
        _dirty = true;
        _pressed = null;
        _hovered = null;
    }

    // ---- pointer ----

    public override void AfterInput()
    {
        var input = Engine.Input;
        Layout();

        // Top-most pointer-blocking element under the pointer, then the control it belongs to.
        Selectable? target = null;
        bool over = false;
        var p = input.PointerPosition;
        for (int i = _hitNodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[_hitNodes[i]];
            var range = RangeOf(_hitNodes[i]);
            var design = range.Canvas.Scaler.PixelToDesign(p);
            if (!n.Design.Contains(design)) continue;
            over = true;
            for (int k = _hitNodes[i]; k >= 0; k = _nodes[k].Parent)
            {
                var s = _nodes[k].Sel;
                if (s == null || !s.IsActiveAndEnabled) continue;
                if (s.IsInteractable) target = s;
                break;
            }
            break;
        }

        if (input.PointerPressed) _focused = null;
        bool pointerMoved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(p, _lastPointer) > 4f;
        _lastPointer = p;
        if (input.PointerPressed || pointerMoved) _focusShown = false;
        else if (KeyOrPadPressed(input)) _focusShown = true;
        if (_hovered != null) _hovered.Hovered = false;
        _hovered = target;
        if (target != null) target.Hovered = true;

        if (_pressed != null && (!_pressed.IsInteractable || _pressed.IsDestroyed)) Release();

        if (input.PointerPressed && target != null)
        {
            Release();
            _pressed = target;
            _pressed.HeldDown = true;
            target.PlayPressSound();
            Forward(target, p, down: true);
        }
        else if (input.PointerHeld && _pressed != null)
        {
            Forward(_pressed, p, down: false);
        }

        // A press that begins over a control or a blocking panel is the UI's until it is released:
        // a drag started on a dialog must not reach the heroes behind it.
        if (input.PointerPressed && over) input.GiveCurrentPressToUi();
        input.PointerOverUi = over || _pressed != null;

        if (input.PointerReleased && _pressed != null)
        {
            var pressed = _pressed;
            Release();
            if (pressed == target) pressed.PointerClick();
        }
    }

    private static bool KeyOrPadPressed(InputState input)
    {
        for (int k = 0; k < KeyCount; k++)
            if (input.Key((Key)k).Pressed) return true;
        for (int b = 0; b < PadCount; b++)
            if (input.Gamepad((GamepadButton)b).Pressed) return true;
        return false;
    }

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;

    /// <summary>
    /// Whether a press at this window pixel would go to the UI (a control or a blocking panel is
    /// there), as laid out this frame: the world would see none of it.
    /// </summary>
    public bool TakesPressAt(Vector2 pixel)
    {
        for (int i = _hitNodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[_hitNodes[i]];
            if (n.Obj.IsDestroyed) continue;
            if (n.Design.Contains(RangeOf(_hitNodes[i]).Canvas.Scaler.PixelToDesign(pixel))) return true;
        }
        return false;
    }

    private void Release()
    {
        if (_pressed != null) _pressed.HeldDown = false;
        _pressed = null;
    }

    private void Forward(Selectable s, Vector2 pixel, bool down)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.Sel != s) continue;
            var design = RangeOf(i).Canvas.Scaler.PixelToDesign(pixel);
            if (down) s.PointerDown(design, n.Design); else s.PointerDrag(design, n.Design);
            return;
        }
    }

    private CanvasRange RangeOf(int node)
    {
        for (int i = 0; i < _ranges.Count; i++)
            if (node >= _ranges[i].Start && node < _ranges[i].End) return _ranges[i];
        return _ranges[0];
    }

    // ---- drawing ----

    /// <summary>
    /// Lays out this frame's UI and returns what to draw, back to front: world canvases, then screen
    /// canvases by sort order. The list is reused; index it rather than enumerate it through an interface.
    /// </summary>
    public List<UiDrawItem> BuildDrawList()
    {
        Layout();
        _draw.Clear();
        for (int r = 0; r < _ranges.Count; r++)
        {
            var range = _ranges[r];
            var scaler = range.Canvas.Scaler;
            for (int i = range.Start; i < range.End; i++)
            {
                var n = _nodes[i];
                if (!n.Visible) { i = n.End - 1; continue; }
                if (n.Alpha < VisibleAlpha) continue;
                Emit(range, scaler, n);
            }
        }
        return _draw;
    }

    private void Emit(in CanvasRange range, in CanvasScaler scaler, Node n)
    {
        bool world = range.Mode == RenderMode.WorldSpace;
        var rect = world ? n.Local : scaler.DesignToPixel(n.Design);
        var matrix = world ? n.Obj.Transform.LocalToWorld : Matrix4x4.Identity;
        float unit = world ? 1f : scaler.Scale * MathF.Abs(n.Map.Scale.Y);

        if (n.Sel != null && _focusShown && ReferenceEquals(n.Sel, Focused) && !world)
        {
            // The focus ring: four bands just outside the control, so see-through tracks stay as they are.
            float pad = 6f * unit, w = 4f * unit;
            float x0 = rect.X - pad - w, y0 = rect.Y - pad - w, x1 = rect.XMax + pad + w, y1 = rect.YMax + pad + w;
            Add(range, n, n.Sel, new UiRect(x0, y0, x1 - x0, w), matrix, FocusColor, ImageShape.Rectangle, 0, null, unit);
            Add(range, n, n.Sel, new UiRect(x0, y1 - w, x1 - x0, w), matrix, FocusColor, ImageShape.Rectangle, 0, null, unit);
            Add(range, n, n.Sel, new UiRect(x0, y0 + w, w, y1 - y0 - 2 * w), matrix, FocusColor, ImageShape.Rectangle, 0, null, unit);
            Add(range, n, n.Sel, new UiRect(x1 - w, y0 + w, w, y1 - y0 - 2 * w), matrix, FocusColor, ImageShape.Rectangle, 0, null, unit);
        }

        if (n.Image != null && n.Image.IsActiveAndEnabled)
        {
            var img = n.Image;
            var c = img.Color;
            if (n.Sel is Button b && b.IsActiveAndEnabled) c *= b.Tint;
            var r = rect;
            float fill = MathUtil.Clamp01(img.FillAmount);
            if (fill < 1f) r = new UiRect(r.X, r.Y, r.Width * fill, r.Height);
            if (fill > 0f) Add(range, n, img, r, matrix, c, img.Shape, img.CornerRadius * unit, img.Sprite, unit);
        }
        if (n.Sel is Slider s && s.IsActiveAndEnabled)
        {
            // A bar keeps its colours whatever its state (a health bar is not interactive).
            float radius = s.CornerRadius * unit;
            Add(range, n, s, rect, matrix, s.BackgroundColor, ImageShape.Rectangle, radius, null, unit);
            float t = s.NormalizedValue;
            if (t > 0f) Add(range, n, s, new UiRect(rect.X, rect.Y, rect.Width * t, rect.Height), matrix, s.FillColor, ImageShape.Rectangle, radius, null, unit);
            if (s.ShowHandle)
            {
                float d = rect.Height * 1.6f;
                float cx = rect.X + rect.Width * t;
                Add(range, n, s, new UiRect(cx - d * 0.5f, rect.Y + rect.Height * 0.5f - d * 0.5f, d, d), matrix, s.HandleColor * s.Tint, ImageShape.Circle, 0, null, unit);
            }
        }
        else if (n.Sel is Toggle tg && tg.IsActiveAndEnabled)
        {
            var track = (tg.IsOn ? tg.OnColor : tg.OffColor) * tg.Tint;
            Add(range, n, tg, rect, matrix, track, ImageShape.Rectangle, rect.Height * 0.5f, null, unit);
            float d = rect.Height * 0.8f, m = rect.Height * 0.1f;
            float x = tg.IsOn ? rect.XMax - m - d : rect.X + m;
            Add(range, n, tg, new UiRect(x, rect.Y + m, d, d), matrix, tg.KnobColor * tg.Tint, ImageShape.Circle, 0, null, unit);
        }
        if (n.Text != null && n.Text.IsActiveAndEnabled && n.Text.Value.Length > 0)
        {
            var tx = n.Text;
            var c = tx.Color;
            c.A *= n.Alpha;
            if (c.A >= VisibleAlpha)
                _draw.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Text, WorldSpace = world, Rect = rect, World = matrix, Color = c,
                    Text = tx, FontSize = tx.FontSize * unit, Scale = unit, Canvas = range.Canvas, Source = tx,
                });
        }
    }

    private void Add(in CanvasRange range, Node n, UiElement src, UiRect rect, in Matrix4x4 world, Color c, ImageShape shape, float radius, string? sprite, float unit)
    {
        c.A *= n.Alpha;
        if (c.A < VisibleAlpha) return;
        _draw.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image, WorldSpace = range.Mode == RenderMode.WorldSpace, Rect = rect, World = world,
            Color = c, Shape = shape, CornerRadius = radius, Sprite = sprite, Scale = unit, Canvas = range.Canvas, Source = src,
        });
    }

    // ---- layout ----

    private void Layout()
    {
        if (NeedsRebuild()) Rebuild();
        _hitNodes.Clear();
        for (int r = 0; r < _ranges.Count; r++)
        {
            var range = _ranges[r];
            for (int i = range.Start; i < range.End; i++)
            {
                var n = _nodes[i];
                if (n.Obj.IsDestroyed) { _dirty = true; MarkHidden(i); i = n.End - 1; continue; }
                bool parentVisible = n.Parent < 0 || _nodes[n.Parent].Visible;
                n.Visible = parentVisible && n.Obj.ActiveInHierarchy;
                if (!n.Visible) { MarkHidden(i); i = n.End - 1; continue; }
                LayoutNode(range, i, n);
                if (range.Mode == RenderMode.ScreenSpace && n.Blocks && n.Alpha >= VisibleAlpha && TakesPointer(n))
                    _hitNodes.Add(i);
            }
        }
    }

    private void MarkHidden(int i)
    {
        for (int k = i; k < _nodes[i].End; k++)
        {
            _nodes[k].Visible = false;
            if (_nodes[k].Sel is { } s) { s.GroupsAllow = false; s.Hovered = false; }
        }
    }

    private void LayoutNode(in CanvasRange range, int i, Node n)
    {
        float alpha; bool inter, blocks;
        if (n.Parent < 0)
        {
            alpha = 1f; inter = true; blocks = true;
            UiLayout.Root(range.Canvas, Live(n.Rect), out n.Local, out n.Map);
        }
        else
        {
            var p = _nodes[n.Parent];
            alpha = p.Alpha; inter = p.Interactable; blocks = p.Blocks;
            UiLayout.Child(range.Mode, Live(n.Rect), n.Obj.Transform, p.Local, p.Map, out n.Local, out n.Map);
        }
        var g = n.Group;
        if (g != null)
        {
            if (g.IsDestroyed) { _dirty = true; }
            else if (g.IgnoreParentGroups) { alpha = MathUtil.Clamp01(g.Alpha); inter = g.Interactable; blocks = g.BlocksPointer; }
            else { alpha *= MathUtil.Clamp01(g.Alpha); inter &= g.Interactable; blocks &= g.BlocksPointer; }
        }
        n.Alpha = alpha; n.Interactable = inter; n.Blocks = blocks;
        n.Design = n.Map.Apply(n.Local);
        if (n.Sel != null)
        {
            if (n.Sel.IsDestroyed) { _dirty = true; n.Sel.GroupsAllow = false; }
            else n.Sel.GroupsAllow = inter;
        }
    }

    private RectTransform? Live(RectTransform? rt)
    {
        if (rt != null && rt.IsDestroyed) { _dirty = true; return null; }
        return rt;
    }

    private static bool TakesPointer(Node n) =>
        (n.Sel != null && n.Sel.IsActiveAndEnabled)
        || (n.Image != null && n.Image.RaycastTarget && n.Image.IsActiveAndEnabled)
        || (n.Text != null && n.Text.RaycastTarget && n.Text.IsActiveAndEnabled);

    private bool NeedsRebuild()
    {
        if (_dirty) return true;
        for (int i = 0; i < _ranges.Count; i++)
        {
            var r = _ranges[i];
            if (r.Canvas.IsDestroyed || r.Canvas.SortOrder != r.Sort || r.Canvas.RenderMode != r.Mode
                || r.Canvas.Transform.HierarchyVersion != r.Hierarchy) return true;
        }
        return false;
    }

    private void Rebuild()
    {
        _dirty = false;
        RebuildCount++;
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsDestroyed) _canvases.RemoveAt(i);

        // Root canvases only (a canvas inside another is part of its tree), world first, then by sort order.
        _ranges.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.SceneObject.IsAsset || HasCanvasAbove(c)) continue;
            var entry = new CanvasRange { Canvas = c, Mode = c.RenderMode, Sort = c.SortOrder, Hierarchy = c.Transform.HierarchyVersion };
            int at = _ranges.Count;
            while (at > 0 && Before(entry, _ranges[at - 1])) at--;
            _ranges.Insert(at, entry);
        }

        for (int i = 0; i < _nodes.Count; i++)
        {
            var old = _nodes[i];
            old.Obj = null!; old.Rect = null; old.Group = null; old.Image = null; old.Text = null; old.Sel = null;
            _nodePool.Add(old);
        }
        _nodes.Clear();
        for (int r = 0; r < _ranges.Count; r++)
        {
            var range = _ranges[r];
            range.Start = _nodes.Count;
            AddSubtree(range.Canvas.Transform, -1);
            range.End = _nodes.Count;
            _ranges[r] = range;
        }
        // The next rebuild hands every node back to the pool first: room for them now, while the
        // tree is being built anyway, so a later rebuild of the same tree (a fight's end) allocates nothing.
        _nodePool.EnsureCapacity(_nodes.Count);
        if (_pressed != null && _pressed.IsDestroyed) _pressed = null;
        if (_hovered != null && _hovered.IsDestroyed) _hovered = null;
    }

    private static bool Before(in CanvasRange a, in CanvasRange b)
    {
        int ka = a.Mode == RenderMode.WorldSpace ? 0 : 1, kb = b.Mode == RenderMode.WorldSpace ? 0 : 1;
        if (ka != kb) return ka < kb;
        return a.Sort < b.Sort;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var other = t.SceneObject.GetComponent<Canvas>();
            if (other != null && !other.IsDestroyed) return true;
        }
        return false;
    }

    private void AddSubtree(Transform t, int parent)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed) return;
        Node n;
        if (_nodePool.Count > 0) { n = _nodePool[^1]; _nodePool.RemoveAt(_nodePool.Count - 1); }
        else n = new Node();
        n.Obj = o;
        n.Rect = o.GetComponent<RectTransform>();
        n.Group = o.GetComponent<UiGroup>();
        n.Image = o.GetComponent<Image>();
        n.Text = o.GetComponent<Text>();
        n.Sel = o.GetComponent<Selectable>();
        n.Parent = parent;
        n.Visible = false;
        int index = _nodes.Count;
        _nodes.Add(n);
        for (int i = 0; i < t.ChildCount; i++) AddSubtree(t.GetChild(i), index);
        n.End = _nodes.Count;
    }
}

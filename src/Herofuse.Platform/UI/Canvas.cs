using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window: the authored design area (720 x
/// 1280 by default) scaled to fit, grown along the window's longer side; world-space canvases are placed in the
/// world by their elements' transforms (a health bar above a fighter, a damage popup).
/// UI elements draw only under a canvas.
/// </summary>
public sealed class Canvas : Component
{
    [Authored] public RenderMode RenderMode = RenderMode.ScreenSpace;
    [Authored] public float ReferenceWidth = Screen.DesignWidth;
    [Authored] public float ReferenceHeight = Screen.DesignHeight;
    /// <summary>Higher draws on top; equal orders draw in creation order.</summary>
    [Authored] public int SortOrder;
    /// <summary>World space: the renderer turns the elements to face the camera (bars and popups).</summary>
    [Authored] public bool FaceCamera = true;

    /// <summary>The scaler of this canvas for the current window.</summary>
    public CanvasScaler Scaler => CanvasScaler.Fit(Screen.Width, Screen.Height, ReferenceWidth, ReferenceHeight);

    protected internal override void OnAttached() => Engine.GetSystem<UiSystem>().Register(this);
    protected internal override void OnComponentDestroyed() => Engine.GetSystem<UiSystem>().MarkDirty();
}

/// <summary>
/// A UI rectangle. Screen space: placed in its parent's rectangle by anchors (fractions of the parent,
/// y up), a pivot, an anchored position (pivot offset from the anchors, design units) and a size
/// delta (size beyond the anchors' span). World space: a rectangle of SizeDelta in the element's own
/// transform plane, its pivot at AnchoredPosition; anchors are not used there.
/// The element's local scale scales it (and its children) about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] public Vector2 AnchorMin = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchorMax = new(0.5f, 0.5f);
    [Authored] public Vector2 Pivot = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchoredPosition;
    [Authored] public Vector2 SizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle in the parent's unscaled space.</summary>
    public UiRect RectIn(in UiRect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>World space: the rectangle in the element's own transform plane.</summary>
    public UiRect LocalRect => new(AnchoredPosition.X - SizeDelta.X * Pivot.X, AnchoredPosition.Y - SizeDelta.Y * Pivot.Y, SizeDelta.X, SizeDelta.Y);

    /// <summary>Screen space: the drawn rectangle in design units (origin bottom-left, y up); empty when not under a screen canvas.</summary>
    public UiRect DesignRect => UiLayout.Resolve(Transform, out var rect, out var map, out var canvas) && canvas!.RenderMode == RenderMode.ScreenSpace
        ? map.Apply(rect) : default;

    /// <summary>Screen space: the drawn rectangle in window pixels (origin top-left, y down).</summary>
    public UiRect ScreenRect => UiLayout.Resolve(Transform, out var rect, out var map, out var canvas) && canvas!.RenderMode == RenderMode.ScreenSpace
        ? canvas.Scaler.DesignToPixel(map.Apply(rect)) : default;

    /// <summary>
    /// Screen space: the pivot in window pixels. Setting it moves the anchored position so the pivot
    /// lands there (a hand that follows screen points).
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            if (!UiLayout.Resolve(Transform, out var rect, out var map, out var canvas) || canvas!.RenderMode != RenderMode.ScreenSpace) return default;
            return canvas.Scaler.DesignToPixel(map.Apply(rect.Min + rect.Size * Pivot));
        }
        set
        {
            var parent = Transform.Parent;
            if (parent == null || !UiLayout.Resolve(parent, out var pRect, out var pMap, out var canvas) || canvas!.RenderMode != RenderMode.ScreenSpace) return;
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var local = pMap.Inverse(canvas.Scaler.PixelToDesign(value));
            var aMin = pRect.Min + pRect.Size * AnchorMin;
            var aMax = pRect.Min + pRect.Size * AnchorMax;
            AnchoredPosition = local - (aMin + (aMax - aMin) * Pivot);
        }
    }

    protected internal override void OnAttached() => Engine.GetSystem<UiSystem>().MarkDirty();
    protected internal override void OnComponentDestroyed() => Engine.GetSystem<UiSystem>().MarkDirty();
}

/// <summary>
/// Alpha, interactivity and pointer blocking for an element and everything below it. Nested groups
/// multiply their alphas and AND their flags, unless a group ignores its parents.
/// </summary>
public sealed class UiGroup : Component
{
    [Authored] public float Alpha = 1f;
    [Authored] public bool Interactable = true;
    [Authored] public bool BlocksPointer = true;
    [Authored] public bool IgnoreParentGroups;

    protected internal override void OnAttached() => Engine.GetSystem<UiSystem>().MarkDirty();
    protected internal override void OnComponentDestroyed() => Engine.GetSystem<UiSystem>().MarkDirty();
}

/// <summary>Scale and offset of a UI subtree in its canvas' design space (elements scale about their pivots).</summary>
public readonly struct UiMap
{
    public readonly Vector2 Scale;
    public readonly Vector2 Offset;

    public UiMap(Vector2 scale, Vector2 offset) { Scale = scale; Offset = offset; }

    public static UiMap Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public UiRect Apply(in UiRect r) => UiRect.FromCorners(Apply(r.Min), Apply(new Vector2(r.XMax, r.YMax)));

    public Vector2 Inverse(Vector2 p) => new(
        Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>This map followed by a scale about a pivot in the local space.</summary>
    public UiMap ScaledAbout(Vector2 pivot, Vector2 scale) => new(Scale * scale, Scale * (pivot - scale * pivot) + Offset);
}

/// <summary>The layout rules shared by the per-frame walk and one-off queries.</summary>
internal static class UiLayout
{
    public static void Root(Canvas canvas, RectTransform? rt, out UiRect rect, out UiMap map)
    {
        map = UiMap.Identity;
        rect = canvas.RenderMode == RenderMode.ScreenSpace
            ? new UiRect(0, 0, canvas.Scaler.Reference.X, canvas.Scaler.Reference.Y)
            : rt?.LocalRect ?? default;
    }

    public static void Child(RenderMode mode, RectTransform? rt, Transform t, in UiRect parentRect, in UiMap parentMap, out UiRect rect, out UiMap map)
    {
        if (mode == RenderMode.WorldSpace)
        {
            // Each world element is placed by its own transform; its matrix carries scale.
            rect = rt?.LocalRect ?? parentRect;
            map = UiMap.Identity;
            return;
        }
        rect = rt?.RectIn(parentRect) ?? parentRect;
        var s = t.LocalScale;
        if (s.X == 1f && s.Y == 1f) { map = parentMap; return; }
        var pivot = rt != null ? rect.Min + rect.Size * rt.Pivot : rect.Center;
        map = parentMap.ScaledAbout(pivot, new Vector2(s.X, s.Y));
    }

    /// <summary>Walks up to the outermost canvas; false when the transform is under no canvas.</summary>
    public static bool Resolve(Transform t, out UiRect rect, out UiMap map, out Canvas? canvas)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        var own = t.SceneObject.GetComponent<Canvas>();
        if (t.Parent != null && Resolve(t.Parent, out var pRect, out var pMap, out canvas))
        {
            Child(canvas!.RenderMode, rt, t, pRect, pMap, out rect, out map);
            return true;
        }
        if (own != null && !own.IsDestroyed)
        {
            canvas = own;
            Root(own, rt, out rect, out map);
            return true;
        }
        canvas = null; rect = default; map = UiMap.Identity;
        return false;
    }
}

using System.Numerics;

namespace Herofuse.Platform;

/// <summary>Base of drawn and pointer-driven UI parts; the UI system finds them under canvases.</summary>
public abstract class UiElement : Behaviour
{
    protected internal override void OnAttached() => Engine.GetSystem<UiSystem>().MarkDirty();
}

/// <summary>A filled shape: colour, rounded corners, optional sprite name, horizontal fill.</summary>
public sealed class Image : UiElement
{
    [Authored] public Color Color = Color.White;
    /// <summary>Name of a sprite the renderer may draw instead of a flat fill (optional).</summary>
    [Authored] public string? Sprite;
    [Authored] public float CornerRadius;
    /// <summary>0..1: the part of the width that is drawn, from the left.</summary>
    [Authored] public float FillAmount = 1f;
    [Authored] public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Whether this image takes the pointer (and so blocks what is below it).</summary>
    [Authored] public bool RaycastTarget = true;

    public float Alpha { get => Color.A; set => Color.A = value; }
}

/// <summary>A line of text, screen or world space.</summary>
public sealed class Text : UiElement
{
    [Authored] public string Value = "";
    /// <summary>Height of a line in the canvas' units (design pixels on a screen canvas).</summary>
    [Authored] public float FontSize = 32f;
    [Authored] public Color Color = Color.White;
    [Authored] public TextAlignment Alignment = TextAlignment.Center;
    [Authored] public bool Bold;
    /// <summary>An outline keeps text readable over the busy 3D scene.</summary>
    [Authored] public bool Outline;
    [Authored] public Color OutlineColor = Color.Black;
    [Authored] public float OutlineWidth = 2f;
    [Authored] public bool Shadow;
    [Authored] public Color ShadowColor = new(0, 0, 0, 0.5f);
    [Authored] public Vector2 ShadowOffset = new(2, -2);
    [Authored] public bool RaycastTarget;

    public float Alpha { get => Color.A; set => Color.A = value; }
}

/// <summary>A control the pointer can use: interactable flag and the tints of its looks.</summary>
public abstract class Selectable : UiElement
{
    [Authored] public bool Interactable = true;
    [Authored] public Color NormalColor = Color.White;
    [Authored] public Color HighlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    [Authored] public Color PressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    [Authored] public Color DisabledColor = new(0.7f, 0.7f, 0.7f, 0.5f);
    /// <summary>Effect played when the control is pressed; empty for none.</summary>
    [Authored] public string PressSound = "click";

    // Written by the UI system each frame.
    internal bool Hovered;
    internal bool HeldDown;
    internal bool GroupsAllow = true;

    /// <summary>Usable now: its own flag, its groups, enabled and active.</summary>
    public bool IsInteractable => Interactable && GroupsAllow && IsActiveAndEnabled;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : HeldDown && Hovered ? SelectionState.Pressed
        : Hovered || HeldDown ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color Tint => State switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>The press feedback every control gives, by pointer or by keys.</summary>
    public void PlayPressSound()
    {
        if (IsInteractable && !string.IsNullOrEmpty(PressSound)) Audio.Play(PressSound);
    }

    /// <summary>What Enter, Space or a gamepad's A do to the focused control: a click, a flip.</summary>
    public virtual void Submit() { }

    /// <summary>What left and right do to the focused control (a slider moves); false when it takes no steps.</summary>
    public virtual bool Step(int direction) => false;

    /// <summary>Called by the UI system on a press that lands on this control.</summary>
    internal virtual void PointerDown(Vector2 designPoint, in UiRect designRect) { }
    internal virtual void PointerDrag(Vector2 designPoint, in UiRect designRect) { }
    /// <summary>Released over the same control it was pressed on.</summary>
    internal virtual void PointerClick() { }
}

/// <summary>A clickable control; its image (on the same object) shows its looks.</summary>
public sealed class Button : Selectable
{
    /// <summary>Calls bound in content, run before code listeners.</summary>
    [Authored] public UiCall[] OnClickCalls = Array.Empty<UiCall>();
    [NotCloned] private UiEvent? _onClick;

    public UiEvent OnClick => _onClick ??= new UiEvent();

    /// <summary>Does what a click does (also for scripted or keyboard use).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        for (int i = 0; i < OnClickCalls.Length; i++) OnClickCalls[i]?.Invoke();
        _onClick?.Invoke();
    }

    internal override void PointerClick() => Click();

    public override void Submit()
    {
        PlayPressSound();
        Click();
    }
}

/// <summary>A horizontal bar between MinValue and MaxValue; Value always stays in that range.</summary>
public sealed class Slider : Selectable
{
    [Authored] public float MinValue;
    [Authored] public float MaxValue = 1f;
    [Authored] private float _value;
    [Authored] public Color FillColor = new(0.2f, 0.85f, 0.3f, 1f);
    [Authored] public Color BackgroundColor = new(0.15f, 0.15f, 0.15f, 0.8f);
    [Authored] public bool ShowHandle;
    [Authored] public Color HandleColor = Color.White;
    [Authored] public float CornerRadius;
    [NotCloned] private UiEvent<float>? _onValueChanged;

    public UiEvent<float> OnValueChanged => _onValueChanged ??= new UiEvent<float>();

    public float Value
    {
        get => Clamp(_value);
        set
        {
            if (float.IsNaN(value)) return;
            float old = Value;
            _value = Clamp(value);
            if (_value != old) _onValueChanged?.Invoke(_value);
        }
    }

    /// <summary>0 at MinValue, 1 at MaxValue.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            return hi - lo <= 0 ? 0f : (Value - lo) / (hi - lo);
        }
        set
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            Value = lo + (hi - lo) * MathUtil.Clamp01(value);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        if (!float.IsNaN(value)) _value = Clamp(value);
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A tenth of the range per step.</summary>
    public override bool Step(int direction)
    {
        if (!IsInteractable || direction == 0) return false;
        NormalizedValue = MathF.Round(NormalizedValue * 10 + Math.Sign(direction)) / 10f;
        PlayPressSound();
        return true;
    }

    internal override void PointerDown(Vector2 p, in UiRect r) => PointerDrag(p, r);

    internal override void PointerDrag(Vector2 p, in UiRect r)
    {
        if (r.Width > 0) NormalizedValue = (p.X - r.X) / r.Width;
    }
}

/// <summary>An on/off switch; OnValueChanged tells listeners the new state whenever it changes.</summary>
public sealed class Toggle : Selectable
{
    [Authored] private bool _isOn = true;
    [Authored] public Color OnColor = new(0.25f, 0.75f, 0.35f, 1f);
    [Authored] public Color OffColor = new(0.45f, 0.45f, 0.45f, 1f);
    [Authored] public Color KnobColor = Color.White;
    [NotCloned] private UiEvent<bool>? _onValueChanged;

    public UiEvent<bool> OnValueChanged => _onValueChanged ??= new UiEvent<bool>();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            _onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void PointerClick()
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    public override void Submit()
    {
        if (!IsInteractable) return;
        PlayPressSound();
        IsOn = !IsOn;
    }
}

/*
 * Holds an on/off state and passes a changed value to listeners in the order they were added.
 */
namespace Herofuse.Platform;

// Placeholder until the UI layer lands; removed at that merge.
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    public int ListenerCount => _listeners.Length;
    /// <summary>
    /// Builds a new array, so a listener added during Invoke first runs on the next one.
    /// </summary>
    public void AddListener(Action<T> listener) { if (listener != null) _listeners = [.. _listeners, listener]; }
    public void Invoke(T value) { foreach (var l in _listeners) l(value); }
}

public sealed class Toggle : Component
{
    [Authored] private bool _isOn = true;
    [NotCloned] private UiEvent<bool>? _onValueChanged;
    public UiEvent<bool> OnValueChanged => _onValueChanged ??= new UiEvent<bool>();
    public bool IsOn
    {
        get => _isOn;
        // Stores before invoking, so listeners reading IsOn see the new state.
        set { if (_isOn == value) return; _isOn = value; _onValueChanged?.Invoke(value); }
    }
}

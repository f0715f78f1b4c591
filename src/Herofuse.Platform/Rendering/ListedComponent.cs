namespace Herofuse.Platform;

/// <summary>
/// A component that sits in one of the <see cref="RenderWorld"/> lists while its object is active
/// and it is enabled (authored <c>enabled</c>, default true).
/// </summary>
public abstract class ListedComponent<TSelf> : Component where TSelf : ListedComponent<TSelf>
{
    [Authored] private bool enabled = true;

    [NotCloned] internal int Slot;
    [NotCloned] private bool _objectActive;

    private static readonly Action<TSelf, int> Moved = static (c, slot) => c.Slot = slot;

    public bool Enabled
    {
        get => enabled;
        set { enabled = value; Refresh(); }
    }

    /// <summary>True while the component is in its list.</summary>
    public bool IsListed => Slot != 0;

    private protected abstract ActiveList<TSelf> ListIn(RenderWorld world);

    /// <summary>Lists where the first entry counts (cameras, lights) keep their order on removal.</summary>
    private protected virtual bool KeepsOrder => false;

    private protected virtual void OnActivated() { }

    protected internal sealed override void OnObjectActivated()
    {
        _objectActive = true;
        Refresh();
        OnActivated();
    }

    protected internal sealed override void OnObjectDeactivated() { _objectActive = false; Refresh(); }
    protected internal sealed override void OnComponentDestroyed() { _objectActive = false; Refresh(); }

    private void Refresh()
    {
        bool want = _objectActive && enabled && !IsDestroyed;
        if (want == (Slot != 0)) return;
        var list = ListIn(SceneObject.Engine.GetSystem<RenderWorld>());
        if (want) list.Add((TSelf)this, ref Slot);
        else if (KeepsOrder) list.RemoveOrdered(ref Slot, Moved);
        else list.Remove(ref Slot, Moved);
    }
}

namespace Herofuse.Platform;

/// <summary>Marks a field that designers set in content; the loader sets it by its exact name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>A field the template cloner resets to its default in a clone (runtime state, handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

public abstract class Component
{
    private SceneObject? _sceneObject;
    internal bool AwakeCalled;
    internal bool DestroyQueued;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public bool IsDestroyed { get; private set; }
    public string Name => _sceneObject?.Name ?? GetType().Name;
    public Engine Engine => SceneObject.Engine;

    internal virtual void Bind(SceneObject o) => _sceneObject = o;

    /// <summary>Right after the component joins its object (before authored fields are set by loaders).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>After a template clone: fields are copied and remapped, before Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>For non-behaviour components (colliders, renderers) that track activity.</summary>
    protected internal virtual void OnObjectActivated() { }
    protected internal virtual void OnObjectDeactivated() { }
    protected internal virtual void OnComponentDestroyed() { }

    internal virtual void CallAwake()
    {
        AwakeCalled = true;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Behaviour b && b.Enabled && b.EnableCalled) b.CallDisable();
        else if (this is not Behaviour && SceneObject.ActiveInHierarchy) OnObjectDeactivated();
        DestroyFromObject();
        SceneObject.RemoveComponent(this);
    }

    internal void DestroyFromObject()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (this is Behaviour b) b.CallDestroyed();
        else
        {
            try { OnComponentDestroyed(); }
            catch (Exception e) { Behaviour.ReportException(this, e); }
        }
    }

    /// <summary>A field-by-field copy with the engine's own state reset; the cloner remaps references after.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.AwakeCalled = false;
        copy.DestroyQueued = false;
        copy.IsDestroyed = false;
        if (copy is Behaviour b) b.ResetForClone();
        return copy;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// Asset and record classes that derive lookups from their authored fields implement this; the
/// content loader calls it once after every field is set.
/// </summary>
public interface IAuthoredLoaded
{
    void OnAuthoredLoaded();
}

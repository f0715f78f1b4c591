/*
 * Keeps a scene object's components and takes it through its life: built, woken, switched on and
 * off with its ancestors, destroyed with its subtree. The constructor links it to a parent or to
 * the active scene, then marks it awake or hands it to the engine's pending list, for
 * WakeComponents to finish. SetActive and re-parenting go through RefreshActive, which pushes the
 * new state down the tree and raises the component callbacks. Destroy only queues, while
 * DestroyNow does the teardown. Instantiate leaves the copying to TemplateCloner.
 */
namespace Herofuse.Platform;

/// <summary>An object of a scene: name, layer, active flag, a transform and components in order.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Own flag combined with the parent's cached value, so a read needs no walk up the tree. Code
    /// that changes the flag or the parent must call RefreshActive, or this goes stale.
    /// </summary>
    internal bool ActiveInHierarchyCached;
    /// <summary>
    /// While false, activity changes still update the cached flag but raise no component callbacks;
    /// WakeComponents catches up on them.
    /// </summary>
    internal bool Awakened;
    internal bool DestroyQueued;
    private int _layer;

    private string _name = "";

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            // Bone paths are names: a rename moves what animators bound.
            Transform?.BumpHierarchy();
        }
    }
    public Transform Transform { get; }
    public Engine Engine { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Destroy was called: the object goes at the end of this frame (or is gone already).</summary>
    public bool IsDestroyQueued => DestroyQueued || IsDestroyed;
    public bool DontDestroyOnLoad { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Free-form tag; "MainCamera" marks the main camera's object.</summary>
    public string Tag { get; set; } = "";

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295, which is also above
            // 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public SceneObject(string name = "Object", Transform? parent = null)
        : this(Platform.Engine.Current, name, parent) { }

    public SceneObject(Engine engine, string name, Transform? parent = null) : this(engine, name, parent, false) { }

    private SceneObject(Engine engine, string name, Transform? parent, bool asset)
    {
        Engine = engine;
        // Runs before Transform is assigned, so the Name setter has to reach BumpHierarchy through
        // a null check.
        Name = name;
        Transform = new Transform(this);
        // Being a template is inherited, so building a child under a template is enough to keep it
        // out of scenes and awake.
        IsAsset = asset || (parent != null && parent.SceneObject.IsAsset);
        if (parent != null)
        {
            Transform.AttachTo(parent);
            // A child takes its parent's scene but is not added to the scene's roots; only an
            // object without a parent is a root.
            Scene = parent.SceneObject.Scene;
        }
        else if (!IsAsset)
        {
            Scene = engine.SceneManager.ActiveScene;
            Scene.AddRoot(this);
        }
        // Set directly instead of through RefreshActive: there are no components or children yet
        // that would need callbacks.
        ActiveInHierarchyCached = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchyCached);
        if (IsAsset) return; // templates never run: they are only cloned
        engine.StructureChanges++;
        // With awake suspended, a whole tree can be built and filled before any of its components
        // run; otherwise components wake as they are attached.
        if (engine.AwakeSuspended > 0) engine.AddPendingAwake(this);
        else Awakened = true;
    }

    /// <summary>A template object: in no scene, never awake, only cloned.</summary>
    public static SceneObject CreateTemplate(Engine engine, string name) => new(engine, name, null, true);

    /// <summary>True for template objects and their children.</summary>
    public bool IsAsset { get; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and raises enable/disable moments.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchyCached);
        // The children's values depend on this one, so an unchanged result ends the walk. Example:
        // SetActive(true) under an inactive parent sets _activeSelf, but now is still false, so
        // nothing is raised; the parent's own activation reaches this object later.
        if (now == ActiveInHierarchyCached) return;
        ActiveInHierarchyCached = now;
        if (Awakened)
        {
            if (now) OnBecameActive(); else OnBecameInactive();
        }
        // This object's callbacks come before its children's, and the children read the cached
        // value stored above.
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.RefreshActive();
    }

    private void OnBecameActive()
    {
        // Indexing with a fresh Count lets a callback add components during the loop, where a
        // foreach would throw.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // A component attached while the object was inactive has not had its Awake yet; it
            // gets it on the first activation, before enable.
            if (!c.AwakeCalled) c.CallAwake();
            if (c is Behaviour b && b.Enabled && !b.IsDestroyed) b.CallEnable();
            else if (c is not Behaviour) c.OnObjectActivated();
        }
    }

    private void OnBecameInactive()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // The EnableCalled test pairs the callbacks: a behaviour that was not enabled gets no
            // disable.
            if (c is Behaviour b) { if (b.Enabled && b.EnableCalled) b.CallDisable(); }
            else c.OnObjectDeactivated();
        }
    }

    /// <summary>Runs Awake/OnEnable for components added while awake was suspended.</summary>
    internal void WakeComponents()
    {
        if (Awakened) return;
        // Set before the callbacks, so a component that an Awake adds here is woken by
        // AttachComponent, and a repeated call returns at once.
        Awakened = true;
        // An inactive object counts as awakened all the same; its components get Awake from
        // OnBecameActive when it is first activated.
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.AwakeCalled) c.CallAwake();
            // EnableCalled is tested because the behaviour may have been enabled already, for
            // instance by its own Awake.
            if (c is Behaviour b) { if (b.Enabled && !b.EnableCalled) b.CallEnable(); }
            else c.OnObjectActivated();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Accepts a non-public parameterless constructor too. A type that is not a Component fails
        // at the cast, before anything is attached.
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Binds and lists the component before any callback, so OnAttached and Awake can already reach
    /// the object and find the component on it. With wake false, or on an inactive or not yet
    /// awakened object, Awake is left to WakeComponents or OnBecameActive.
    /// </summary>
    internal void AttachComponent(Component c, bool wake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Bind(this);
        _components.Add(c);
        c.OnAttached();
        if (wake && Awakened && ActiveInHierarchy)
        {
            c.CallAwake();
            // Awake may have destroyed or disabled the behaviour, so both are checked again before
            // enable.
            if (c is Behaviour b) { if (b.Enabled && !b.IsDestroyed) b.CallEnable(); }
            else c.OnObjectActivated();
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Components are tested in the order they were attached, so the first match wins.
        // Destroyed ones may still be in the list and are passed over.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list, which is what lets GetComponentsInChildren gather a whole
    /// tree into one.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, so a search that starts on one returns null
        // unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with this object itself and then goes up to the root; inactive objects are searched
    /// too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void ForEachBehaviour(Action<Behaviour, object> action, object arg)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b && b.Enabled && !b.IsDestroyed)
            {
                // Caught for each behaviour, so one that throws is reported and the rest still get
                // the call.
                try { action(b, arg); }
                catch (Exception e) { Behaviour.ReportException(b, e); }
            }
        }
    }

    public void MarkDontDestroyOnLoad()
    {
        // Only whole trees can persist, so a call on a child marks and moves its root with
        // everything below it.
        var root = Transform.Root.SceneObject;
        root.DontDestroyOnLoad = true;
        root.Engine.SceneManager.MoveToPersistent(root);
    }

    /// <summary>
    /// Tears down in three passes: disable callbacks from the top down, destroy callbacks from the
    /// leaves up, then the unlinking. Every disable therefore runs while no object of the tree is
    /// marked destroyed by this call.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first go inactive together with us: disable moments, then destroyed moments.
        bool wasActive = ActiveInHierarchy && Awakened;
        if (wasActive)
        {
            // Cleared before the callbacks, so they already see the object as inactive, and
            // AttachComponent will not wake a component added by one of them.
            ActiveInHierarchyCached = false;
            OnBecameInactive();
            DisableChildren(Transform);
        }
        DestroyTree();
        var parent = Transform.Parent;
        // Only the top object is unlinked; its descendants stay attached to their destroyed
        // parents.
        if (parent != null) parent.RemoveChild(Transform);
        else Scene?.RemoveRoot(this);
    }

    /// <summary>
    /// Does the work of RefreshActive for a tree being destroyed, but goes on below objects that
    /// were already inactive. _activeSelf is left alone.
    /// </summary>
    private static void DisableChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (o.ActiveInHierarchyCached && o.Awakened)
            {
                o.ActiveInHierarchyCached = false;
                o.OnBecameInactive();
            }
            DisableChildren(o.Transform);
        }
    }

    private void DestroyTree()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.DestroyTree();
        for (int i = 0; i < _components.Count; i++) _components[i].DestroyFromObject();
        // Set last, so while its components are being destroyed the object does not yet count as
        // destroyed, though its children do.
        IsDestroyed = true;
    }

    public override string ToString() => Name;

    // Engine-wide helpers the game calls like an engine's static API.

    /// <summary>Clones a template under a parent; the clone keeps the template's local pose, now relative to the parent.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) => TemplateCloner.Clone(template, parent);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = TemplateCloner.Clone(templateComponent.SceneObject, parent, out var map);
        // The map pairs each copied original with its clone, so this finds the matching component
        // even when the object has several of the same type. A component already destroyed was not
        // copied and has no entry, so the lookup throws.
        return (T)map[templateComponent];
    }

    /// <summary>Destroys at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // Null and destroyed objects are ignored, so callers need no check of their own.
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.SceneObject.Engine.QueueDestroy(c);
    }

    /// <summary>True for a live object or component; false for null or destroyed ones.</summary>
    public static bool Exists(object? o) => o switch
    {
        null => false,
        SceneObject so => !so.IsDestroyed,
        Component c => !c.IsDestroyed,
        _ => true,
    };

    /// <summary>The first active component of a type in the loaded scenes.</summary>
    public static T? FindFirstActive<T>() where T : class => Platform.Engine.Current.SceneManager.FindFirstActive<T>();
}

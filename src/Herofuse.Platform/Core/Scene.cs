namespace Herofuse.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Background of the scene's view when its camera has none (set by content).</summary>
    public object? Environment { get; set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Finds a root object by name, or a descendant by "Root/Child/..." path.</summary>
    public SceneObject? Find(string path) => FindInRoots(_roots, path);

    /// <summary>A root by name, or a descendant by "Root/Child/..." path, among the given roots.</summary>
    internal static SceneObject? FindInRoots(List<SceneObject> roots, string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != head) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    internal List<SceneObject> RootsList => _roots;
}

/// <summary>Builds scene contents by build index (content does it from files; tests may register code).</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);
    /// <summary>Creates the scene's objects; they become roots of the active scene.</summary>
    void BuildScene(int buildIndex, Engine engine);
}

public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Scene _persistent;
    private int _pendingLoad = -1;
    private readonly Dictionary<int, (string name, Action<Engine> build)> _registered = new();

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;

    /// <summary>Raised after a scene's objects exist (their first frame has not run yet).</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
    }

    public bool HasPendingLoad => _pendingLoad >= 0;

    public int SceneCount => Source?.SceneCount ?? (_registered.Count == 0 ? 0 : _registered.Keys.Max() + 1);

    /// <summary>Adds a scene built by code at a build index (tests and fixtures).</summary>
    public void Register(int buildIndex, string name, Action<Engine> build) => _registered[buildIndex] = (name, build);

    /// <summary>Loads by build index at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_registered.ContainsKey(buildIndex) && (Source == null || buildIndex < 0 || buildIndex >= Source.SceneCount))
        {
            Log.Error($"Scene {buildIndex} is not in the build list ({SceneCount} scenes); load ignored.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Loads at once (start-up and tests). Prefer <see cref="LoadScene"/> during a frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        _pendingLoad = buildIndex;
        PerformPendingLoad();
        _engine.FlushDestroys();
    }

    internal void PerformPendingLoad()
    {
        int index = _pendingLoad;
        _pendingLoad = -1;
        var old = ActiveScene;
        // Destroy everything of the old scene except survivors.
        foreach (var root in old.RootsList.ToArray()) root.DestroyNow();
        _engine.FlushDestroys();
        _engine.NotifySceneUnloading();

        string name = _registered.TryGetValue(index, out var reg) ? reg.name : Source?.SceneName(index) ?? $"Scene {index}";
        ActiveScene = new Scene(name, index);
        using (_engine.SuspendAwake())
        {
            if (_registered.TryGetValue(index, out reg)) reg.build(_engine);
            else Source?.BuildScene(index, _engine);
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        root.Scene?.RemoveRoot(root);
        root.Scene = _persistent;
        _persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(_persistent);
    }

    /// <summary>First active component of a type: active scene first, then the survivors.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        foreach (var r in ActiveScene.RootsList)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        foreach (var r in _persistent.RootsList)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in ActiveScene.RootsList) r.GetComponentsInChildren(results, includeInactive);
        foreach (var r in _persistent.RootsList) r.GetComponentsInChildren(results, includeInactive);
    }
}

public readonly struct LayerMask
{
    public readonly int Bits;
    public LayerMask(int bits) { Bits = bits; }
    public static LayerMask All => new(~0);
    public static LayerMask None => new(0);
    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var l in layers) bits |= 1 << l;
        return new LayerMask(bits);
    }
    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
    public override string ToString() => $"0x{Bits:X8}";
}

/// <summary>Named layers of the game; content may refer to them by name.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[2] = "IgnoreRaycast";
        Names[5] = "UI";
    }

    public static void Define(int layer, string name) => Names[layer] = name;

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string? LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : null;
}

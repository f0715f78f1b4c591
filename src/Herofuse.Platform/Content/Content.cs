using System.Reflection;

namespace Herofuse.Platform;

/// <summary>
/// The game's authored data under one folder: scenes by build index, templates, records and
/// assets. Each file is loaded once and kept, so a record is one shared object for every scene.
/// All loading errors are <see cref="ContentException"/>s naming file, JSON path and line.
/// </summary>
public sealed class Content : ISceneSource
{
    /// <summary>The build list: index → scene file.</summary>
    public const string BuildListPath = "scenes/build";
    public const string Extension = ".json";

    private static readonly object BuiltInGate = new();
    private static readonly List<(string prefix, Func<string, object?> provider)> BuiltIns = new();

    // Primitive meshes described in text, e.g. "@mesh/capsule?radius=0.2&height=1".
    static Content() => RegisterBuiltIn("mesh/", Primitives.FromName);

    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _loadingTemplates = new();
    // Paths that some content file names (an "@path" or a "template"): what is not here is used by code or by nothing.
    private readonly HashSet<string> _referenced = new(StringComparer.Ordinal);
    // Path -> the files that name it, so a changed file takes what is built on it along when forgotten.
    private readonly Dictionary<string, HashSet<string>> _dependents = new(StringComparer.Ordinal);
    private readonly List<string> _addedThisLoad = new();
    private readonly List<string> _scenes = new();
    private int _loadDepth;

    /// <summary>Opens a content folder and reads its build list (a missing list means no scenes).</summary>
    public Content(string root, Engine engine)
    {
        Root = Path.GetFullPath(root);
        Engine = engine;
        ReadBuildList();
    }

    /// <summary>Opens a content folder for an engine: it becomes the engine's content and scene source.</summary>
    public static Content Attach(Engine engine, string root)
    {
        var content = new Content(root, engine);
        engine.Content = content;
        engine.SceneManager.Source = content;
        return content;
    }

    /// <summary>The content of the calling thread's engine.</summary>
    public static Content Current => Engine.Current.Content ?? throw new InvalidOperationException("No content is attached to this engine.");

    public string Root { get; }
    public Engine Engine { get; }

    /// <summary>Scene files of the build list, by build index (paths under the root, no extension).</summary>
    public IReadOnlyList<string> Scenes => _scenes;

    /// <summary>
    /// Serves "@prefix..." references from code, e.g. "mesh/" for primitive meshes. The provider
    /// gets the rest of the name and returns null when it does not know it.
    /// </summary>
    public static void RegisterBuiltIn(string prefix, Func<string, object?> provider)
    {
        lock (BuiltInGate)
        {
            BuiltIns.RemoveAll(b => b.prefix == prefix);
            BuiltIns.Add((prefix, provider));
            BuiltIns.Sort((a, b) => b.prefix.Length.CompareTo(a.prefix.Length));
        }
    }

    /// <summary>Lets content name the types of another assembly (tests, plug-ins).</summary>
    public static void RegisterAssembly(Assembly assembly) => ContentTypes.RegisterAssembly(assembly);

    public string FilePath(string path) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + Extension);

    // ---- loading

    /// <summary>A record or asset by path (no extension), loaded once.</summary>
    public T Load<T>(string path) where T : class
    {
        var asset = LoadReference(path, typeof(T), null, null);
        if (asset is T t) return t;
        if (asset is SceneObject template && typeof(Component).IsAssignableFrom(typeof(T)))
        {
            foreach (var c in template.Components)
                if (c is T found) return found;
        }
        throw new ContentException(FilePath(path), "$", 1, $"is {asset.GetType().Name}, not {typeof(T).Name}");
    }

    /// <summary>Like <see cref="Load{T}"/>, but logs the problem and returns null instead of throwing.</summary>
    public T? TryLoad<T>(string path) where T : class
    {
        try { return Load<T>(path); }
        catch (ContentException e) { Log.Error(e.Message); return null; }
    }

    /// <summary>A template (never awake; clone it with SceneObject.Instantiate).</summary>
    public SceneObject LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>Builds a scene file's objects into the active scene (fixtures; scenes by index go through SceneManager).</summary>
    public void LoadSceneFile(string path)
    {
        using (Engine.SuspendAwake())
            BuildSceneFile(path, Engine, checkOnly: false);
    }

    internal SceneObject LoadTemplateAt(string path, ContentFile from, JNode at)
    {
        var asset = LoadReference(path, typeof(SceneObject), from, at);
        return asset as SceneObject ?? throw from.Error(at, $"'@{path}' is {asset.GetType().Name}, not a template");
    }

    /// <summary>Resolves "@path": a built-in asset or a file under the root, from the cache when loaded before.</summary>
    internal object LoadReference(string path, Type wanted, ContentFile? from, JNode? at)
    {
        ContentException Fail(string problem) => from != null && at != null
            ? from.Error(at, problem)
            : new ContentException(FilePath(path), "$", 0, problem);

        (string prefix, Func<string, object?> provider)[] builtIns;
        lock (BuiltInGate) builtIns = BuiltIns.ToArray();
        foreach (var (prefix, provider) in builtIns)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            object? value;
            try { value = provider(path[prefix.Length..]); }
            catch (Exception e) { throw Fail(ContentFile.Why($"built-in asset '@{path}' failed", e)); }
            return value ?? throw Fail($"missing reference '@{path}': no such built-in asset");
        }

        if (path.Length == 0 || path.Contains('\\') || path.StartsWith('/') || Array.IndexOf(path.Split('/'), "..") >= 0 || Path.IsPathRooted(path))
            throw Fail($"bad asset path '@{path}': use a path under the content folder, like @templates/name");
        if (from != null)
        {
            _referenced.Add(path);
            string by = from.AssetPath;
            if (!_dependents.TryGetValue(path, out var users)) _dependents[path] = users = new HashSet<string>(StringComparer.Ordinal);
            users.Add(by);
        }
        if (_cache.TryGetValue(path, out var cached)) return cached;

        string file = FilePath(path);
        if (!File.Exists(file))
            throw Fail($"missing reference '@{path}': no file {path}{Extension} in {Root}");

        _loadDepth++;
        try
        {
            var root = Parse(file);
            var loader = new ContentFile(this, Engine, file);
            object result;
            if (root.Kind == JKind.Object && root.Get("type") != null)
            {
                result = loader.LoadTyped(root, typeof(object), created => Remember(path, created));
            }
            else if (IsScene(root))
            {
                throw Fail($"'@{path}' is a scene; scenes are loaded by build index, not referenced");
            }
            else
            {
                int start = _loadingTemplates.IndexOf(path);
                if (start >= 0)
                {
                    var cycle = _loadingTemplates.GetRange(start, _loadingTemplates.Count - start);
                    cycle.Add(path);
                    throw Fail($"'@{path}' contains itself (reference cycle: {string.Join(" -> ", cycle)})");
                }
                _loadingTemplates.Add(path);
                try
                {
                    using (Engine.SuspendAwake()) result = loader.LoadTemplate(root);
                }
                finally { _loadingTemplates.RemoveAt(_loadingTemplates.Count - 1); }
                Remember(path, result);
            }
            if (--_loadDepth == 0) _addedThisLoad.Clear();
            return result;
        }
        catch
        {
            // Nothing half-loaded stays cached.
            if (--_loadDepth == 0)
            {
                foreach (var p in _addedThisLoad) _cache.Remove(p);
                _addedThisLoad.Clear();
            }
            throw;
        }
    }

    private void Remember(string path, object asset)
    {
        _cache[path] = asset;
        _addedThisLoad.Add(path);
    }

    /// <summary>Every loaded asset of a kind with its path (templates count as <see cref="SceneObject"/>), in path order.</summary>
    public List<(string Path, T Asset)> LoadedOf<T>() where T : class
    {
        var found = new List<(string, T)>();
        foreach (var (path, asset) in _cache)
            if (asset is T t) found.Add((path, t));
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }

    /// <summary>The path of a loaded asset, or null when it did not come from this content.</summary>
    public string? PathOf(object asset)
    {
        foreach (var (path, cached) in _cache)
            if (ReferenceEquals(cached, asset)) return path;
        return null;
    }

    /// <summary>
    /// A problem of a loaded record's field, with the file and the line of that field (the record's
    /// own line when the field is left at its default). For checks that need more than the record.
    /// </summary>
    public ContentException ProblemAt(object asset, string field, string problem)
    {
        string? path = PathOf(asset);
        if (path == null) return new ContentException(asset.ToString() ?? asset.GetType().Name, "$", 0, problem);
        string file = FilePath(path);
        try
        {
            var root = Parse(file);
            return new ContentFile(this, Engine, file).ProblemAt(root, asset is SceneObject ? "" : field, problem);
        }
        catch (ContentException) { return new ContentException(file, "$", 0, problem); }
    }

    // Problems that records find in their own data: collected by a check, else logged as warnings.
    private List<ContentException>? _authoredProblems;

    internal void ReportAuthored(ContentException problem)
    {
        if (_authoredProblems != null) _authoredProblems.Add(problem);
        else Log.Warning(problem.Message);
    }

    /// <summary>Forgets every loaded asset (the next load reads the files again).</summary>
    public void ClearCache() => _cache.Clear();

    /// <summary>The asset path of a file under the root ("templates/weapons/hammer"), or null outside it.</summary>
    public string? AssetPathOf(string file)
    {
        string rel = Path.GetRelativePath(Root, Path.GetFullPath(file));
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) || !rel.EndsWith(Extension, StringComparison.Ordinal)) return null;
        return rel[..^Extension.Length].Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>
    /// Forgets the changed files and everything loaded that names them, directly or through
    /// others, so the next load reads them again. What stays keeps its state (a description the
    /// selection merged into, say); its fields that held a forgotten asset get the new one of
    /// the same file. Returns the paths forgotten.
    /// </summary>
    public List<string> Forget(IEnumerable<string> changedPaths)
    {
        var gone = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>(changedPaths);
        while (todo.Count > 0)
        {
            string path = todo.Pop();
            if (!gone.Add(path)) continue;
            if (_dependents.TryGetValue(path, out var users))
                foreach (var u in users) todo.Push(u);
        }
        var old = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var path in gone)
        {
            if (!_cache.Remove(path, out var asset)) continue;
            old[asset] = path;
            // A template's components are what fields usually hold ("@figures/fighter" as EntitySkeletonInfo).
            if (asset is SceneObject template)
                foreach (var c in template.Components) old[c] = path;
        }
        if (old.Count > 0)
            foreach (var kept in _cache.Values.ToArray())
                if (kept is not SceneObject) Rebind(kept, old);
        var list = new List<string>(gone);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private void Rebind(object target, Dictionary<object, string> old)
    {
        foreach (var member in AuthoredMembers.Of(target.GetType()).Values)
        {
            if (member is not FieldInfo field) continue;
            var value = field.GetValue(target);
            if (value is Array array)
            {
                for (int i = 0; i < array.Length; i++)
                    if (Fresh(array.GetValue(i), field.FieldType.GetElementType()!, old, out var fresh)) array.SetValue(fresh, i);
            }
            else if (Fresh(value, field.FieldType, old, out var fresh)) field.SetValue(target, fresh);
        }
    }

    /// <summary>The same file's new asset in place of a forgotten one (same component type for a template's component).</summary>
    private bool Fresh(object? value, Type wanted, Dictionary<object, string> old, out object? fresh)
    {
        fresh = null;
        if (value == null || !old.TryGetValue(value, out var path)) return false;
        try
        {
            var asset = LoadReference(path, wanted, null, null);
            if (value is Component c && asset is SceneObject template)
            {
                foreach (var nc in template.Components)
                    if (nc.GetType() == c.GetType()) { fresh = nc; return true; }
                return false;
            }
            fresh = asset;
            return wanted.IsInstanceOfType(asset);
        }
        catch (ContentException) { return false; } // a file that does not load now keeps the old asset
    }

    /// <summary>
    /// Loads a scene of the build list and all it names from the files as they are now, without
    /// touching this content's cache or any scene: the problems it would have, none when it loads.
    /// </summary>
    public List<ContentException> TryScene(int buildIndex)
    {
        var problems = new List<ContentException>();
        try
        {
            var fresh = new Content(Root, Engine) { _authoredProblems = new List<ContentException>() };
            if ((uint)buildIndex >= (uint)fresh._scenes.Count)
                throw new ContentException(FilePath(BuildListPath), "$.scenes", 0, $"no scene at build index {buildIndex} ({fresh._scenes.Count} scenes)");
            using (Engine.SuspendAwake()) fresh.BuildSceneFile(fresh._scenes[buildIndex], Engine, checkOnly: true);
        }
        catch (ContentException e) { problems.Add(e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentException(Root, "$", 0, "could not be read: " + e.Message));
        }
        return problems;
    }

    /// <summary>A scene has its objects, or builds on a base scene.</summary>
    private static bool IsScene(JNode root) => root.Kind == JKind.Object && (root.Get("objects") != null || root.Get("base") != null);

    /// <summary>
    /// Parsed files shared with other content of the same folder (other engines of one run, on
    /// other threads); null: every file is read and parsed by this content. Only for runs in
    /// which no file changes.
    /// </summary>
    public ParsedContentFiles? SharedFiles { get; set; }

    private JNode Parse(string file) => SharedFiles?.Get(file) ?? ParseFresh(file);

    internal static JNode ParseFresh(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "$", 0, "cannot be read: " + e.Message);
        }
        return JsonTree.Parse(file, bytes);
    }

    // ---- scenes

    private void ReadBuildList()
    {
        string file = FilePath(BuildListPath);
        if (!File.Exists(file)) return;
        var root = Parse(file);
        ContentException Bad(JNode at, string problem) => new(file, at.Path, at.Line, problem);
        if (root.Kind != JKind.Object) throw Bad(root, "the build list is an object: { \"scenes\": [\"scenes/name\", ...] }");
        foreach (var (key, value) in root.Properties!)
            if (key != "scenes") throw Bad(value, $"unknown key '{key}' in the build list (expected scenes)");
        var scenes = root.Get("scenes") ?? throw Bad(root, "the build list needs \"scenes\": [ ... ]");
        if (scenes.Kind != JKind.Array) throw Bad(scenes, $"expected an array of scene paths, not {scenes.Describe()}");
        foreach (var item in scenes.Items!)
        {
            if (item.Kind != JKind.String) throw Bad(item, $"expected a scene path, not {item.Describe()}");
            string path = item.Text!.TrimStart('@');
            if (!File.Exists(FilePath(path))) throw Bad(item, $"missing scene: no file {path}{Extension} in {Root}");
            _scenes.Add(path);
        }
    }

    public int SceneCount => _scenes.Count;

    public string SceneName(int buildIndex) =>
        (uint)buildIndex < (uint)_scenes.Count ? Path.GetFileName(_scenes[buildIndex]) : $"Scene {buildIndex}";

    public void BuildScene(int buildIndex, Engine engine)
    {
        if ((uint)buildIndex >= (uint)_scenes.Count)
            throw new ContentException(FilePath(BuildListPath), "$.scenes", 0, $"no scene at build index {buildIndex} ({_scenes.Count} scenes)");
        BuildSceneFile(_scenes[buildIndex], engine, checkOnly: false);
    }

    private (SceneObject? holder, object? environment) BuildSceneFile(string path, Engine engine, bool checkOnly)
    {
        string file = FilePath(path);
        var root = Parse(file);
        return new ContentFile(this, engine, file).LoadScene(root, checkOnly ? null : engine.SceneManager.ActiveScene, checkOnly);
    }

    /// <summary>The objects of a base scene, built for a scene that names it as its "base".</summary>
    internal (IReadOnlyList<SceneObject> roots, object? environment) LoadBaseScene(string path, ContentFile from, JNode at, Scene? scene, bool checkOnly, SceneObject? holder)
    {
        if (path.Length == 0 || path.Contains('\\') || path.StartsWith('/') || Array.IndexOf(path.Split('/'), "..") >= 0 || Path.IsPathRooted(path))
            throw from.Error(at, $"bad scene path '@{path}': use a path under the content folder, like @scenes/name");
        string file = FilePath(path);
        if (!File.Exists(file)) throw from.Error(at, $"missing reference '@{path}': no file {path}{Extension} in {Root}");
        int start = _loadingTemplates.IndexOf(path);
        if (start >= 0)
        {
            var cycle = _loadingTemplates.GetRange(start, _loadingTemplates.Count - start);
            cycle.Add(path);
            throw from.Error(at, $"'@{path}' is its own base (reference cycle: {string.Join(" -> ", cycle)})");
        }
        var root = Parse(file);
        if (!IsScene(root))
            throw from.Error(at, $"'@{path}' is no scene (a scene has \"objects\" or a \"base\")");
        _referenced.Add(path);
        string by = from.AssetPath;
        if (!_dependents.TryGetValue(path, out var users)) _dependents[path] = users = new HashSet<string>(StringComparer.Ordinal);
        users.Add(by);
        // The scene at the top of a chain is loaded by index, not through here: it joins the chain now.
        bool top = _loadingTemplates.Count == 0 || _loadingTemplates[^1] != from.AssetPath;
        if (top) _loadingTemplates.Add(from.AssetPath);
        _loadingTemplates.Add(path);
        try
        {
            var loader = new ContentFile(this, Engine, file);
            var (_, environment) = loader.LoadScene(root, scene, checkOnly, holder);
            return (loader.Roots, environment);
        }
        finally
        {
            _loadingTemplates.RemoveAt(_loadingTemplates.Count - 1);
            if (top) _loadingTemplates.RemoveAt(_loadingTemplates.Count - 1);
        }
    }

    /// <summary>
    /// A scene file built under a template, so nothing wakes and nothing joins a scene, with its
    /// environment: for tools that look at what content builds.
    /// </summary>
    public (SceneObject roots, object? environment) InspectScene(string path)
    {
        using (Engine.SuspendAwake())
        {
            var (holder, environment) = BuildSceneFile(path, Engine, checkOnly: true);
            return (holder!, environment);
        }
    }

    // ---- checking

    /// <summary>
    /// Loads every content file without running game code: the build list, scenes (built as
    /// templates), templates, records and assets; then builds a copy of every template, and hands
    /// the loaded content to <paramref name="deeper"/> for checks that need game code. Returns every
    /// problem found, each once: the first one of each file that does not load, and everything
    /// records find wrong with their own data.
    /// </summary>
    public static List<ContentException> CheckAll(string root, Engine engine, Action<Content, List<ContentException>>? deeper = null) =>
        CheckAll(root, engine, deeper, null, null);

    /// <summary>
    /// Like <see cref="CheckAll(string, Engine, Action{Content, List{ContentException}}?)"/>; besides,
    /// adds to <paramref name="notices"/> every template that no content file names and that is not
    /// among <paramref name="usedByCode"/>: worth a look, but no error.
    /// </summary>
    public static List<ContentException> CheckAll(string root, Engine engine, Action<Content, List<ContentException>>? deeper,
        List<ContentException>? notices, IReadOnlyCollection<string>? usedByCode)
    {
        var problems = new List<ContentException>();
        Content content;
        try { content = new Content(root, engine); }
        catch (ContentException e) { problems.Add(e); return problems; }
        if (!Directory.Exists(content.Root))
        {
            problems.Add(new ContentException(content.Root, "$", 0, "content folder not found"));
            return problems;
        }
        content._authoredProblems = problems;
        var files = Directory.GetFiles(content.Root, "*" + Extension, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string rel = Path.GetRelativePath(content.Root, file).Replace(Path.DirectorySeparatorChar, '/');
            rel = rel[..^Extension.Length];
            if (rel == BuildListPath) continue;
            Guard(problems, file, () =>
            {
                var node = content.Parse(file);
                if (IsScene(node))
                {
                    using (engine.SuspendAwake()) content.BuildSceneFile(rel, engine, checkOnly: true);
                }
                else content.LoadReference(rel, typeof(object), null, null);
            });
        }

        // Copies go under a template, so nothing wakes and nothing joins a scene.
        var holder = SceneObject.CreateTemplate(engine, "check");
        foreach (var (path, template) in content.LoadedOf<SceneObject>())
            Guard(problems, content.FilePath(path), () => SceneObject.Instantiate(template, holder.Transform));
        if (deeper != null) Guard(problems, content.Root, () => deeper(content, problems));
        content._authoredProblems = null;
        holder.DestroyNow();

        if (notices != null)
        {
            foreach (var (path, _) in content.LoadedOf<SceneObject>())
                if (!content._referenced.Contains(path) && (usedByCode == null || !usedByCode.Contains(path)))
                    notices.Add(new ContentException(content.FilePath(path), "$", 1, $"template '@{path}' is used by nothing: no scene, template or record names it"));
        }

        // A broken file fails every file that uses it with the same message: tell it once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        problems.RemoveAll(p => !seen.Add(p.Message));
        return problems;
    }

    private static void Guard(List<ContentException> problems, string file, Action check)
    {
        try { check(); }
        catch (ContentException e) { problems.Add(e); }
        catch (Exception e)
        {
            // Not the file's fault: the game's own code broke while using it. Told as such, with
            // where it broke, so nobody goes looking for a typo in the data.
            string where = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
            problems.Add(new ContentException(file, "$", 0, $"a fault in the game's code while checking it (not in the file): {e.GetType().Name}: {Log.Escape(e.Message)} {where}".TrimEnd(), e));
        }
    }
}

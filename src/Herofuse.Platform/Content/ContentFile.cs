/*
 * Turns the parsed JSON of one template, scene or typed record into live objects, with one
 * instance serving one load. LoadTemplate and LoadScene go through BuildObject, which creates or
 * clones scene objects at once but queues the JSON of their components in _pending;
 * ApplyPendingFields then works through the queue. LoadTyped has no queue: CreateTyped makes the
 * instance and fills it directly. Both routes meet in SetMember and Convert, which call each
 * other's helpers down through nested values. A "#" reference is looked up in the objects this
 * instance holds, while an "@" reference goes back to Content, which may start another ContentFile
 * for the named file.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Herofuse.Platform;

/// <summary>
/// Loads one content file: builds its objects first, then sets every authored field, so that
/// "#Path" references may point at objects declared later in the same file.
/// </summary>
internal sealed class ContentFile
{
    /// <summary>
    /// BuildObject refuses a key that is missing here, while the switch in ApplyObjectKeys has no
    /// default and passes over what it does not handle. A new key therefore needs an entry here and
    /// code that reads it, and an entry in OverrideKeys too if overrides may use it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "layer", "tag", "active", "position", "rotation", "scale", "components", "children", "template",
        "overrides", "remove",
    };

    private readonly Content _content;
    private readonly Engine _engine;
    private readonly string _file;
    /// <summary>
    /// Components whose JSON fields are still to be set, in the order they will be set. A component
    /// can appear more than once, for example when two override paths lead to it, and the later
    /// entry wins for a field both name.
    /// </summary>
    private readonly List<(Component component, JNode node)> _pending = new();
    /// <summary>
    /// Holds a base scene's roots first, then this file's own. "#" references in a scene search it,
    /// override and removal paths start from it, and a failed scene load destroys what it lists.
    /// </summary>
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Stays null for scenes and records; FindObject uses it to tell a template's paths from a
    /// scene's.
    /// </summary>
    private SceneObject? _templateRoot;
    /// <summary>
    /// Parent of the root objects in check mode, null otherwise. Because of it a root object can
    /// have a parent, so a null parent alone does not identify a root.
    /// </summary>
    private SceneObject? _holder;
    /// <summary>
    /// False only while a typed record is loaded; Reference then refuses "#Path", since there is no
    /// object tree to search.
    /// </summary>
    private bool _hasObjects;

    public ContentFile(Content content, Engine engine, string file)
    {
        _content = content;
        _engine = engine;
        _file = file;
    }

    public ContentException Error(JNode at, string problem) => new(_file, at.Path, at.Line, problem);

    /// <summary>This file's path under the content root, as "@path" names it.</summary>
    public string AssetPath => _content.AssetPathOf(_file) ?? _file;

    // ---- whole files

    /// <summary>A template file: one object tree, built as an asset that never wakes.</summary>
    public SceneObject LoadTemplate(JNode root)
    {
        // The tree has to be complete and _templateRoot assigned before the fields are applied,
        // because a "#" reference among those fields is resolved from _templateRoot by FindObject.
        _hasObjects = true;
        if (root.Kind != JKind.Object) throw Error(root, $"a template is an object, not {root.Describe()}");
        _templateRoot = BuildObject(root, null, asset: true);
        ApplyPendingFields();
        return _templateRoot;
    }

    /// <summary>A scene file: { "objects": [...], "environment": ... }. In check mode it is built as an asset.</summary>
    public (SceneObject? holder, object? environment) LoadScene(JNode root, Scene? scene, bool checkOnly) =>
        LoadScene(root, scene, checkOnly, checkOnly ? SceneObject.CreateTemplate(_engine, "check") : null);

    /// <summary>The root objects this file built, a base scene's included.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// A scene into <paramref name="holder"/> (a check's template) or the active scene. A scene
    /// may build on a base scene: "base": "@scenes/name" builds the base's objects first, then
    /// "remove" and "overrides" change them by path from a root's name, then "objects" are added.
    /// </summary>
    internal (SceneObject? holder, object? environment) LoadScene(JNode root, Scene? scene, bool checkOnly, SceneObject? holder)
    {
        // The keys are gathered first and used afterwards, so their order in the file has no
        // effect. The working order is fixed: base, removals, overrides, own objects, queued
        // fields, environment.
        _hasObjects = true;
        if (root.Kind != JKind.Object) throw Error(root, $"a scene is an object with \"objects\", not {root.Describe()}");
        JNode? objects = null, environment = null, baseRef = null, overrides = null, remove = null;
        foreach (var (key, value) in root.Properties!)
        {
            switch (key)
            {
                case "objects": objects = value; break;
                case "environment": environment = value; break;
                case "base": baseRef = value; break;
                case "overrides": overrides = value; break;
                case "remove": remove = value; break;
                // The name is checked to be a string and then dropped; nothing here stores it.
                case "name": ExpectKind(value, JKind.String, "a string"); break;
                default: throw Error(value, $"unknown key '{key}' in a scene (expected objects, environment, name, base, overrides, remove)");
            }
        }
        if (objects == null && baseRef == null) throw Error(root, "a scene needs \"objects\": [ ... ] (or a \"base\" scene)");
        if (objects != null) ExpectKind(objects, JKind.Array, "an array of objects");
        // Without a base there is nothing for these two to act on, so they are refused instead of
        // ignored. When both are present the error points at "overrides".
        if (baseRef == null && (overrides ?? remove) is { } stray)
            throw Error(stray, "\"overrides\" and \"remove\" change a base scene's objects; this scene names no \"base\"");
        // A check builds into a holder template so no game code runs and nothing joins a scene.
        _holder = holder;
        // The checks above have built nothing, so undoing starts to matter here. If the base
        // itself fails, its own LoadScene call has destroyed its roots already, as they are not
        // yet in this instance's _roots; after AddRange they are destroyed here together with this
        // file's own.
        try
        {
            object? env = null;
            if (baseRef != null)
            {
                string basePath = ExpectString(baseRef);
                if (!basePath.StartsWith('@')) throw Error(baseRef, $"\"base\" takes a scene reference \"@scenes/name\", not '{basePath}'");
                // The base gets the same scene and holder, so its objects end up in the same place
                // as this file's. When the call returns, its fields are set and its
                // OnAuthoredLoaded hooks have run; a component overridden below gets the hook
                // again once its override is applied.
                var (baseRoots, baseEnvironment) = _content.LoadBaseScene(basePath[1..], this, baseRef, scene, checkOnly, holder);
                _roots.AddRange(baseRoots);
                env = baseEnvironment;
                if (remove != null)
                {
                    ExpectKind(remove, JKind.Array, "an array of paths (\"Root/Path\" or \"Root/Path:Component\")");
                    foreach (var item in remove.Items!)
                    {
                        var (target, component) = ResolveInScene(ExpectString(item), item, basePath);
                        if (component != null) component.DestroyNow();
                        else
                        {
                            // Unlike a removal inside a template instance, this may take a whole
                            // root away. It has to leave _roots as well, so that later lookups and
                            // the clean-up no longer meet it. For an object further down the list
                            // is simply unchanged.
                            _roots.Remove(target);
                            target.DestroyNow();
                        }
                    }
                }
                if (overrides != null)
                {
                    ExpectKind(overrides, JKind.Object, "an object of \"Root/Path\": { ... } and \"Root/Path:Component\": { fields }");
                    foreach (var (key, value) in overrides.Properties!)
                    {
                        var (target, component) = ResolveInScene(key, value, basePath);
                        ApplyOverride(target, component, value, asset: checkOnly);
                    }
                }
            }
            if (objects != null)
                foreach (var item in objects.Items!)
                    BuildObject(item, _holder?.Transform, asset: checkOnly);
            // By now the base's objects and this file's own all exist, so a "#" reference can
            // point at either.
            ApplyPendingFields();
            if (environment != null)
            {
                // The environment comes last, so it can refer to the scene's objects. With object
                // as the target type it must be an "@" reference, a record with "type", or null.
                // It replaces the base's environment as a whole, so null clears it, while leaving
                // the key out keeps the base's.
                env = Convert(environment, typeof(object));
                if (scene != null) scene.Environment = env;
            }
            return (_holder, env);
        }
        catch when (!checkOnly)
        {
            // A half-built scene must not wake with half its fields set.
            foreach (var r in _roots) r.DestroyNow();
            throw;
        }
    }

    /// <summary>"Root/Path[:Type]" in a scene: the first segment names one of the scene's roots.</summary>
    private (SceneObject obj, Component? component) ResolveInScene(string path, JNode at, string basePath)
    {
        // The root's name ends at the first slash, or at the colon if that comes earlier, or at
        // the end of the path. "Arena/Door:Light" has its slash at 5 and gives "Arena" with
        // "Door:Light" left over; "Arena:Light" gives "Arena" with ":Light" left over; "Arena"
        // leaves an empty rest, which ResolveBelow takes as the root itself.
        int slash = path.IndexOf('/');
        int colon = path.LastIndexOf(':');
        int end = slash >= 0 && (colon < 0 || slash < colon) ? slash : colon >= 0 ? colon : path.Length;
        string rootName = path[..end];
        SceneObject? root = null;
        // When several roots share a name, the first one that still exists is taken and the others
        // cannot be reached by path.
        foreach (var r in _roots)
            if (!r.IsDestroyed && r.Name == rootName) { root = r; break; }
        if (root == null)
        {
            var names = new List<string>();
            foreach (var r in _roots) if (!r.IsDestroyed) names.Add(r.Name);
            throw Error(at, $"'{path}' resolves to nothing in {basePath}: no root object '{rootName}' (roots: {string.Join(", ", names)})");
        }
        return ResolveBelow(root, path[end..].TrimStart('/'), at, basePath, path);
    }

    /// <summary>A record or asset: { "type": "ShortName", ...fields }.</summary>
    public object LoadTyped(JNode root, Type expected, Action<object> created)
    {
        if (root.Kind != JKind.Object) throw Error(root, $"expected an object with \"type\", not {root.Describe()}");
        return CreateTyped(root, expected, created);
    }

    // ---- objects

    private SceneObject BuildObject(JNode node, Transform? parent, bool asset)
    {
        if (node.Kind != JKind.Object) throw Error(node, $"expected an object, not {node.Describe()}");
        foreach (var (key, value) in node.Properties!)
            if (!ObjectKeys.Contains(key))
                throw Error(value, $"unknown key '{key}' on an object (expected {string.Join(", ", ObjectKeys)})");

        // The fallback name serves only objects made from scratch; an instance without "name"
        // keeps the name its template brings.
        string name = node.Get("name") is { } n ? ExpectString(n) : "Object";
        SceneObject obj;
        string? templatePath = null;
        if (node.Get("template") is { } templateRef)
        {
            templatePath = ExpectString(templateRef);
            if (!templatePath.StartsWith('@')) throw Error(templateRef, $"\"template\" takes an asset reference \"@path\", not '{templatePath}'");
            var template = _content.LoadTemplateAt(templatePath[1..], this, templateRef);
            // A template whose root names another template is a variant of it: it starts as a copy.
            obj = parent == null && asset ? TemplateCloner.CloneAsTemplate(template) : TemplateCloner.Clone(template, parent);
            // ApplyObjectKeys sets the same name again later. Setting it here already makes the
            // errors from removals and overrides quote the instance's name instead of the
            // template's.
            if (node.Get("name") != null) obj.Name = name;
        }
        else
        {
            foreach (var key in new[] { "overrides", "remove" })
                if (node.Get(key) is { } stray)
                    throw Error(stray, $"\"{key}\" changes what a template brings; this object names no \"template\"");
            // A parentless asset is the root of a template file and has to be created as a
            // template. Everything else takes its place from the parent, including a checked
            // scene's objects, which sit under the holder.
            obj = parent == null && asset ? SceneObject.CreateTemplate(_engine, name) : new SceneObject(_engine, name, parent);
        }
        // The root is listed before its removals, overrides and children are handled, so that a
        // failure in one of those still finds it in _roots and destroys it.
        if (parent == null || parent == _holder?.Transform) _roots.Add(obj);

        if (templatePath != null)
        {
            // Removals first, so an override cannot reach what the same instance takes away.
            if (node.Get("remove") is { } remove) ApplyRemovals(remove, obj, templatePath);
            if (node.Get("overrides") is { } overrides) ApplyOverrides(overrides, obj, templatePath, asset);
        }
        // The entry's own keys come after the overrides. On the root they win over a "." override
        // of the same key, and the components and children they add are out of reach for this
        // instance's override paths.
        ApplyObjectKeys(node, obj, asset);
        return obj;
    }

    /// <summary>Pose, flags, added components and children of an object entry or an override of one.</summary>
    private void ApplyObjectKeys(JNode node, SceneObject obj, bool asset)
    {
        // Pose, flags and names are written at once, not queued as component fields are. Callers
        // have already refused unknown keys; "components" and "children" follow below the loop,
        // and the template keys belong to BuildObject.
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "name": obj.Name = ExpectString(value); break;
                case "layer": obj.Layer = LayerOf(value); break;
                case "tag": obj.Tag = ExpectString(value); break;
                case "active": obj.SetActive(ExpectBool(value)); break;
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3))!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)Convert(value, typeof(Quaternion))!; break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2), while [1, 2, 1] sets the
                    // axes one by one.
                    obj.Transform.LocalScale = value.Kind == JKind.Number
                        ? new Vector3((float)(double)Convert(value, typeof(double))!)
                        : (Vector3)Convert(value, typeof(Vector3))!;
                    break;
            }
        }

        if (node.Get("components") is { } components)
        {
            ExpectKind(components, JKind.Array, "an array of components");
            foreach (var c in components.Items!)
            {
                if (c.Kind != JKind.Object) throw Error(c, $"a component is an object with \"type\", not {c.Describe()}");
                var typeNode = c.Get("type") ?? throw Error(c, "a component needs \"type\"");
                var type = ResolveType(typeNode);
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    throw Error(typeNode, $"'{type.Name}' is not a component that can be added");
                Component component;
                try { component = obj.AddComponent(type); }
                catch (Exception e) when (e is not ContentException)
                {
                    throw Error(typeNode, Why($"could not add {type.Name}", e));
                }
                // The component exists from here on, but its fields wait until the file's other
                // objects are built, so they may refer to one that comes later.
                _pending.Add((component, c));
            }
        }

        if (node.Get("children") is { } children)
        {
            ExpectKind(children, JKind.Array, "an array of objects");
            // Children get this object as their parent, which keeps them out of _roots.
            foreach (var child in children.Items!) BuildObject(child, obj.Transform, asset);
        }
    }

    // ---- template instances: overrides and removals below the root

    private static readonly HashSet<string> OverrideKeys = new(StringComparer.Ordinal)
    {
        "name", "layer", "tag", "active", "position", "rotation", "scale", "components", "children",
    };

    /// <summary>
    /// "overrides": { "Path/To/Object": { object keys }, "Path:Component": { fields }, ... }. An
    /// object's "components" and "children" are added to what it has; a component's fields replace
    /// the template's values. Paths start below the instance's root ("." is the root itself).
    /// </summary>
    private void ApplyOverrides(JNode overrides, SceneObject root, string templatePath, bool asset)
    {
        ExpectKind(overrides, JKind.Object, "an object of \"Path\": { ... } and \"Path:Component\": { fields }");
        // Overrides take effect one after the other, so a path can reach a child or component that
        // an earlier override in the same object added.
        foreach (var (key, value) in overrides.Properties!)
        {
            var (target, component) = ResolveBelow(root, key, value, templatePath);
            ApplyOverride(target, component, value, asset);
        }
    }

    /// <summary>
    /// Serves both template instances and base scenes. A component's fields join the queue, because
    /// they may hold "#" references to objects not built yet; an object's keys are applied straight
    /// away.
    /// </summary>
    private void ApplyOverride(SceneObject target, Component? component, JNode value, bool asset)
    {
        if (value.Kind != JKind.Object)
            throw Error(value, component != null ? $"expected an object of {component.GetType().Name} fields, not {value.Describe()}"
                                                 : $"expected an object of object keys ({string.Join(", ", OverrideKeys)}), not {value.Describe()}");
        if (component != null)
        {
            // ApplyPendingFields skips "type" without a word, so an override that tried to change
            // a component's type would have no effect and no error if it were let through.
            if (value.Get("type") is { } t) throw Error(t, "the path names the component; an override has no \"type\"");
            _pending.Add((component, value));
            return;
        }
        foreach (var (k, v) in value.Properties!)
            if (!OverrideKeys.Contains(k))
                throw Error(v, $"unknown key '{k}' in an object override (expected {string.Join(", ", OverrideKeys)})");
        ApplyObjectKeys(value, target, asset);
    }

    /// <summary>"remove": [ "Path/To/Object", "Path:Component", ... ]: takes them out of this instance.</summary>
    private void ApplyRemovals(JNode remove, SceneObject root, string templatePath)
    {
        ExpectKind(remove, JKind.Array, "an array of paths (\"Path\" or \"Path:Component\")");
        // Each path is resolved against what the earlier removals left. With three lights on an
        // object, removing "Light[0]" and then "Light[1]" takes out the first and the third, since
        // the destroyed one no longer counts.
        foreach (var item in remove.Items!)
        {
            var (target, component) = ResolveBelow(root, ExpectString(item), item, templatePath);
            // Only the root object is protected; a component on it can be removed with a path such
            // as ".:Light".
            if (component != null) component.DestroyNow();
            else if (target == root) throw Error(item, "the instance's root cannot be removed; leave the instance out instead");
            else target.DestroyNow();
        }
    }

    /// <summary>
    /// "A/B/C", "A/B/C:Type" or "A/B/C:Type[1]" below an instance's root: the object and, when a
    /// type is named, its component of that type (the first, or the one at that index).
    /// </summary>
    private (SceneObject obj, Component? component) ResolveBelow(SceneObject root, string path, JNode at, string templatePath, string? shownPath = null)
    {
        // Used in messages only. ResolveInScene passes the whole path as written, as the path
        // given here has lost its root segment.
        string shown = shownPath ?? path;
        string objectPath = path, typeName = "";
        int colon = path.LastIndexOf(':');
        if (colon >= 0) { objectPath = path[..colon]; typeName = path[(colon + 1)..]; }
        var obj = root;
        var walked = new List<string>();
        foreach (var part in objectPath.Split('/'))
        {
            // Empty segments and dots are skipped, so "", "." and ":Light" all stay at the root,
            // and "A//B" means the same as "A/B".
            if (part is "" or ".") continue;
            SceneObject? next = null;
            // The first living child of that name is taken. Destroyed ones are passed over, so a
            // path to something just removed ends in the error below.
            for (int i = 0; i < obj.Transform.ChildCount; i++)
                if (obj.Transform.GetChild(i).SceneObject is { IsDestroyed: false } c && c.Name == part) { next = c; break; }
            if (next == null)
            {
                var names = new List<string>();
                for (int i = 0; i < obj.Transform.ChildCount; i++)
                    if (!obj.Transform.GetChild(i).SceneObject.IsDestroyed) names.Add(obj.Transform.GetChild(i).SceneObject.Name);
                string where = walked.Count == 0 ? $"the root '{root.Name}'" : $"'{string.Join("/", walked)}'";
                throw Error(at, $"'{shown}' resolves to nothing in {templatePath}: {where} has no child '{part}'"
                                + (names.Count > 0 ? $" (children: {string.Join(", ", names)})" : " (it has no children)"));
            }
            obj = next;
            walked.Add(part);
        }
        if (colon < 0) return (obj, null);

        int index = 0;
        int bracket = typeName.IndexOf('[');
        if (bracket >= 0)
        {
            // For "Light[1]" the bracket is at 5 and the length is 8, so 8 - 5 - 2 = 1 character
            // is parsed. The test for the closing bracket comes first because "Light[" would give
            // a length of -1. NumberStyles.None allows digits only, so the index cannot be
            // negative.
            if (!typeName.EndsWith(']') || !int.TryParse(typeName.AsSpan(bracket + 1, typeName.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                throw Error(at, $"'{shown}': a component index is written Type[n]");
            typeName = typeName[..bracket];
        }
        var type = ResolveType(at, typeName);
        // Counts living components that fit the type, derived types included. If the loop runs
        // out, it holds their total, which the error reports: index 2 on an object with two lights
        // says "2 Light, none at [2]".
        int seen = 0;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            if (seen++ == index) return (obj, c);
        }
        string objectName = walked.Count == 0 ? $"the root '{root.Name}'" : $"'{string.Join("/", walked)}'";
        throw Error(at, $"'{shown}' resolves to nothing in {templatePath}: {objectName} has "
                        + (seen == 0 ? $"no {type.Name}" : $"{seen} {type.Name}, none at [{index}]"));
    }

    /// <summary>
    /// Finishes one component, hook included, before starting the next. A hook can therefore follow
    /// a "#" reference to a component whose own fields are not set yet.
    /// </summary>
    private void ApplyPendingFields()
    {
        foreach (var (component, node) in _pending)
        {
            var type = component.GetType();
            JNode? enabled = null;
            foreach (var (key, value) in node.Properties!)
            {
                if (key == "type") continue;
                // "enabled" means the behaviour's switch unless the component has an authored
                // member of that name, which then takes the value like another field. The switch
                // is held back until the other fields are set, wherever the key stands.
                if (key == "enabled" && !AuthoredMembers.Of(type).ContainsKey(key)) { enabled = value; continue; }
                SetMember(component, type, key, value);
            }
            if (enabled != null)
            {
                if (component is not Behaviour b) throw Error(enabled, $"{type.Name} is not a behaviour; \"enabled\" does not apply");
                b.Enabled = ExpectBool(enabled);
            }
            Loaded(component, node);
        }
        _pending.Clear();
    }

    private int LayerOf(JNode value)
    {
        if (value.Kind == JKind.String)
        {
            int layer = Layers.NameToLayer(value.Text!);
            if (layer < 0) throw Error(value, $"unknown layer '{value.Text}'");
            return layer;
        }
        int n = (int)Convert(value, typeof(int))!;
        // The cast to uint turns negative numbers into huge ones, so one comparison covers both
        // ends: -1 becomes 4294967295 and is refused like 32.
        if ((uint)n > 31) throw Error(value, $"layer {n} is out of range 0..31");
        return n;
    }

    // ---- records, nested values

    private object CreateTyped(JNode node, Type declared, Action<object>? created)
    {
        // "type" may be left out when the declared type can be created itself; when given, it must
        // name that type or one that fits it. This keeps the later field assignment valid.
        var type = declared;
        if (node.Get("type") is { } typeNode)
        {
            type = ResolveType(typeNode);
            if (!declared.IsAssignableFrom(type))
                throw Error(typeNode, $"'{type.Name}' is not a {declared.Name}");
        }
        else if (declared.IsAbstract || declared.IsInterface || declared == typeof(object))
            throw Error(node, $"needs \"type\" to say which {declared.Name}");
        if (typeof(Component).IsAssignableFrom(type))
            throw Error(node, $"'{type.Name}' is a component; components belong in an object's \"components\"");
        if (type.IsAbstract || type.IsInterface) throw Error(node, $"'{type.Name}' is abstract");

        object instance;
        // Private parameterless constructors are accepted. A struct comes back boxed, and the
        // fields are set on that same box before it is returned.
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException or ArgumentException)
        {
            throw Error(node, $"could not create {type.Name}: {Inner(e).Message}");
        }
        // Runs before the fields are set. Content uses it to cache a record by path, so two
        // records that name each other get the same instances instead of loading each other
        // without end; the one reached second may see the first half filled.
        created?.Invoke(instance);
        foreach (var (key, value) in node.Properties!)
        {
            if (key == "type") continue;
            SetMember(instance, type, key, value);
        }
        Loaded(instance, node);
        return instance;
    }

    /// <summary>
    /// The hook comes first, so the check sees the data as the hook leaves it. An exception from
    /// the hook ends the load of this file, whereas problems from the check are only reported. A
    /// type may implement either interface, both or none.
    /// </summary>
    private void Loaded(object instance, JNode node)
    {
        if (instance is IAuthoredLoaded hook)
        {
            try { hook.OnAuthoredLoaded(); }
            catch (Exception e) when (e is not ContentException)
            {
                throw Error(node, Why($"{instance.GetType().Name} rejected its data", e));
            }
        }
        if (instance is IAuthoredChecked checkedData) Check(checkedData, node);
    }

    /// <summary>
    /// Does not throw for bad data: findings go to Content, which collects or logs them, and
    /// loading goes on. If the check itself throws, what it had found until then is kept and the
    /// failure is added with an empty field, which places it at the node itself.
    /// </summary>
    private void Check(IAuthoredChecked instance, JNode node)
    {
        var found = new List<AuthoredProblem>();
        try { instance.CheckAuthored(found); }
        catch (Exception e)
        {
            found.Add(new AuthoredProblem("", Why($"{instance.GetType().Name} could not check its data", e)));
        }
        foreach (var p in found) _content.ReportAuthored(ProblemAt(node, p.Field, p.Problem));
    }

    /// <summary>A problem of a field under <paramref name="node"/>, at the line of the deepest part of its path that is authored.</summary>
    public ContentException ProblemAt(JNode node, string field, string problem)
    {
        var at = node.Find(field);
        // With a node at "$.objects[0]", the field "speed" gives "$.objects[0].speed" and "[2]"
        // gives "$.objects[0][2]". The path names the field in full even when the line is that of
        // a parent because the field is not written in the file.
        string path = field.Length == 0 ? node.Path : field[0] == '[' ? node.Path + field : node.Path + "." + field;
        return new ContentException(_file, path, at.Line, problem);
    }

    private void SetMember(object target, Type type, string key, JNode value)
    {
        if (!AuthoredMembers.Of(type).TryGetValue(key, out var member))
        {
            // A member that exists but may not be set from content gets its own message, so it is
            // not mistaken for a misspelt name.
            if (AuthoredMembers.ExistsUnauthored(type, key))
                throw Error(value, $"field '{key}' of {type.Name} is not authored");
            var known = new List<string>(AuthoredMembers.Of(type).Keys);
            known.Sort(StringComparer.Ordinal);
            throw Error(value, $"unknown field '{key}' on {type.Name}" + (known.Count > 0 ? $" (authored: {string.Join(", ", known)})" : " (it has no authored fields)"));
        }
        var converted = Convert(value, AuthoredMembers.TypeOf(member));
        try
        {
            if (member is FieldInfo f) f.SetValue(target, converted);
            else
            {
                // Private setters count too. An exception thrown inside a setter arrives wrapped
                // by reflection, and Why unwraps it for the message.
                var setter = ((PropertyInfo)member).GetSetMethod(true) ?? throw Error(value, $"property '{key}' of {type.Name} cannot be set");
                setter.Invoke(target, [converted]);
            }
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw Error(value, Why($"could not set '{key}' of {type.Name}", e));
        }
    }

    /// <summary>Turns a JSON value into a value of the target type, or throws naming what was expected.</summary>
    public object? Convert(JNode n, Type t)
    {
        // The order of the tests below matters, as several types would fit more than one of them.
        // A nullable type is reduced to the type inside it once null has been dealt with.
        var underlying = Nullable.GetUnderlyingType(t);
        if (n.IsNull)
        {
            if (t.IsValueType && underlying == null) throw Error(n, $"null is not a {Friendly(t)}");
            return null;
        }
        if (underlying != null) t = underlying;

        // Value types are left out so that a colour written as "#ff8800" gets to the text parser
        // below instead of being looked up as an object. String fields are left out as well and
        // keep a leading "@" or "#" as plain text.
        if (n.Kind == JKind.String && t != typeof(string) && n.Text!.Length > 0 && (n.Text[0] == '@' || n.Text[0] == '#') && !t.IsValueType)
            return Reference(n, t);

        if (t == typeof(bool)) return ExpectBool(n);
        if (t == typeof(string)) return ExpectString(n);
        if (t.IsEnum) return EnumValue(n, t);
        if (t.IsPrimitive || t == typeof(decimal)) return Number(n, t);
        // Has to stand before the float constructors: Quaternion has one with four numbers, but
        // content gives three angles, and four values are refused.
        if (t == typeof(Quaternion))
        {
            var e = Floats(n, 3, "[x, y, z] in degrees");
            return MathUtil.FromEuler(e[0], e[1], e[2]);
        }
        if (t == typeof(LayerMask)) return MaskOf(n);
        if (t.IsArray)
        {
            ExpectKind(n, JKind.Array, "an array");
            var element = t.GetElementType()!;
            // Elements go through Convert one by one, so nested arrays, references and records
            // work inside, and an error names the element at fault.
            var array = Array.CreateInstance(element, n.Items!.Count);
            for (int i = 0; i < n.Items.Count; i++) array.SetValue(Convert(n.Items[i], element), i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            ExpectKind(n, JKind.Array, "an array");
            var element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in n.Items!) list.Add(Convert(item, element));
            return list;
        }
        // Scene objects and components cannot be written inline. A plain string without "@" or "#"
        // also ends up here and is told which forms are expected.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            throw Error(n, $"expected a reference (\"@path\" or \"#Path\") to a {Friendly(t)}, not {n.Describe()}");

        // Small value types such as vectors and colours: [numbers] for a constructor of floats, "text" for FromHex/Parse.
        if (n.Kind == JKind.Array && FloatConstructor(t, n.Items!.Count) is { } ctor)
        {
            return ctor.Invoke(FloatArguments(ctor, Floats(n, n.Items.Count, "numbers")));
        }
        if (n.Kind == JKind.String && TextParser(t) is { } parser)
        {
            try { return parser.Invoke(null, [n.Text]); }
            catch (TargetInvocationException e) { throw Error(n, $"'{n.Text}' is not a valid {Friendly(t)}: {Inner(e).Message}"); }
        }
        // A struct with a float constructor but no authored members and no "type" is left out, so
        // that it falls through to the last error, which says how many numbers it takes. Nested
        // values pass no callback and so are not cached under a path.
        if (n.Kind == JKind.Object && (AuthoredMembers.Of(t).Count > 0 || t.IsAbstract || t == typeof(object) || n.Get("type") != null
                                       || typeof(IAuthoredLoaded).IsAssignableFrom(t) || (t.IsValueType && FloatConstructor(t, -1) == null)))
            return CreateTyped(n, t, null);
        // A class without authored members can still be created from {}; other keys are refused by
        // SetMember.
        if (n.Kind == JKind.Object && t.IsClass && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return CreateTyped(n, t, null);
        throw Error(n, $"expected {Expected(t)}, not {n.Describe()}");
    }

    private object? Reference(JNode n, Type t)
    {
        string text = n.Text!;
        // "#Path" or "@path", either with an optional ":Component".
        string path = text[1..];
        string? componentName = null;
        int colon = path.IndexOf(':');
        if (colon >= 0) { componentName = path[(colon + 1)..]; path = path[..colon]; }
        if (text[0] == '#')
        {
            if (!_hasObjects) throw Error(n, $"'{text}' points inside the file, but this file has no objects");
            var obj = FindObject(path) ?? throw Error(n, $"missing reference '{text}': no object at '{path}' in this file");
            return Pick(n, text, obj, componentName, t);
        }
        else
        {
            // Passing this file and node places a missing file's error at the reference and lets
            // Content record that this file depends on the path, which Forget relies on.
            var asset = _content.LoadReference(path, t, this, n);
            if (asset is SceneObject template && t != typeof(SceneObject) && t != typeof(object))
            {
                if (t != typeof(Transform) && !typeof(Component).IsAssignableFrom(t))
                    throw Error(n, $"'{text}' is a template, not {Article(Friendly(t))}");
                return Pick(n, text, template, componentName, t);
            }
            if (componentName != null) throw Error(n, $"'{text}': only templates have components");
            if (!t.IsInstanceOfType(asset))
                throw Error(n, $"'{text}' is {Article(asset.GetType().Name)}, not {Article(Friendly(t))}");
            return asset;
        }
    }

    /// <summary>
    /// Picks what the field can hold from an object: the object, its transform, or the first living
    /// component that fits. A component name narrows the choice.
    /// </summary>
    private object Pick(JNode n, string text, SceneObject obj, string? componentName, Type t)
    {
        if (componentName == null)
        {
            if (t == typeof(SceneObject) || t == typeof(object)) return obj;
            if (t == typeof(Transform)) return obj.Transform;
        }
        var want = componentName != null ? ResolveType(n, componentName) : t;
        // Either type may be the more specific one. If the field wants a derived type and the
        // reference names its base, a component can still satisfy both, which the loop below tests
        // on each instance.
        if (!t.IsAssignableFrom(want) && !want.IsAssignableFrom(t))
            throw Error(n, $"'{text}': {want.Name} is not {Article(Friendly(t))}");
        foreach (var c in obj.Components)
            if (want.IsInstanceOfType(c) && t.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        throw Error(n, $"missing reference '{text}': '{obj.Name}' has no {(componentName ?? Friendly(t))}");
    }

    private SceneObject? FindObject(string path)
    {
        // Template paths start below the root, so the root's own name is not part of them, and "#"
        // or "#." means the root itself.
        if (_templateRoot != null)
        {
            if (path is "" or ".") return _templateRoot;
            return _templateRoot.Transform.Find(path)?.SceneObject;
        }
        return Scene.FindInRoots(_roots, path);
    }

    // ---- scalars

    private Type ResolveType(JNode typeNode) => ResolveType(typeNode, ExpectString(typeNode));

    private Type ResolveType(JNode at, string shortName) =>
        ContentTypes.Find(shortName, out var problem) ?? throw Error(at, problem!);

    private bool ExpectBool(JNode n) => n.Kind switch
    {
        JKind.True => true,
        JKind.False => false,
        _ => throw Error(n, $"expected true or false, not {n.Describe()}"),
    };

    private string ExpectString(JNode n) => n.Kind == JKind.String ? n.Text! : throw Error(n, $"expected a string, not {n.Describe()}");

    private void ExpectKind(JNode n, JKind kind, string what)
    {
        if (n.Kind != kind) throw Error(n, $"expected {what}, not {n.Describe()}");
    }

    /// <summary>
    /// Whole numbers are read from the text as long first, because a double would round
    /// 9007199254740993 to 9007199254740992. Forms that long cannot parse, such as 1e3, go through
    /// the double and must have no fraction; 2.5 is refused here because ChangeType would round it
    /// to 2.
    /// </summary>
    private object Number(JNode n, Type t)
    {
        if (n.Kind != JKind.Number || !n.TryDouble(out double d)) throw Error(n, $"expected {Expected(t)}, not {n.Describe()}");
        bool integral = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        try
        {
            // Casting a double that is too large gives infinity and no exception, so 1e39 has to
            // be turned into the overflow that is reported below.
            if (t == typeof(float) && !float.IsFinite((float)d)) throw new OverflowException();
            if (!integral) return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            if (long.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
                return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            if (d != Math.Floor(d)) throw Error(n, $"expected a whole number, not {n.Text}");
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw Error(n, $"{n.Text} is out of range for {Friendly(t)}"); }
        catch (InvalidCastException) { throw Error(n, $"expected {Expected(t)}, not {n.Describe()}"); }
    }

    private float[] Floats(JNode n, int count, string what)
    {
        // The count must match exactly; callers with optional values pass the array's own length
        // and check it against a constructor first.
        if (n.Kind != JKind.Array || n.Items!.Count != count) throw Error(n, $"expected {count} numbers ({what}), not {(n.Kind == JKind.Array ? n.Items!.Count + " values" : n.Describe())}");
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = n.Items[i];
            if (!item.TryDouble(out double d)) throw Error(item, $"expected a number, not {item.Describe()}");
            result[i] = (float)d;
            if (!float.IsFinite(result[i])) throw Error(item, $"{item.Text} is out of range for a float");
        }
        return result;
    }

    /// <summary>
    /// Accepts exact names, case included. They are checked before Enum.Parse because that would
    /// also take digits such as "7". A list like "A, B" is valid only for an enum marked with
    /// Flags, and an empty string matches no name.
    /// </summary>
    private object EnumValue(JNode n, Type t)
    {
        var names = Enum.GetNames(t);
        if (n.Kind == JKind.String)
        {
            var parts = n.Text!.Split(',', StringSplitOptions.TrimEntries);
            bool allNamed = parts.Length > 0;
            foreach (var p in parts) if (Array.IndexOf(names, p) < 0) allNamed = false;
            if (allNamed && (parts.Length == 1 || t.IsDefined(typeof(FlagsAttribute), false)))
                return Enum.Parse(t, n.Text);
        }
        throw Error(n, $"expected a name of {t.Name} ({string.Join(", ", names)}), not {(n.Kind == JKind.String ? $"'{n.Text}'" : n.Describe())}");
    }

    /// <summary>
    /// A bare number is the mask itself, but a number in an array is a layer: 3 selects layers 0
    /// and 1, while [3] selects layer 3 and gives 8. An empty array gives an empty mask.
    /// </summary>
    private LayerMask MaskOf(JNode n)
    {
        if (n.Kind == JKind.Number) return new LayerMask((int)Number(n, typeof(int)));
        if (n.Kind == JKind.String) return new LayerMask(1 << LayerOf(n));
        if (n.Kind != JKind.Array) throw Error(n, $"expected layer names or numbers, not {n.Describe()}");
        int bits = 0;
        foreach (var item in n.Items!) bits |= 1 << LayerOf(item);
        return new LayerMask(bits);
    }

    /// <summary>
    /// Remembers failed searches as null too. It is shared by all instances, and content may load
    /// on several threads at once, hence the lock around each use.
    /// </summary>
    private static readonly Dictionary<(Type, int), ConstructorInfo?> Ctors = new();

    /// <summary>A public constructor taking only floats that accepts that many (count -1: any count).</summary>
    private static ConstructorInfo? FloatConstructor(Type t, int count)
    {
        lock (Ctors)
        {
            if (Ctors.TryGetValue((t, count), out var found)) return found;
            found = null;
            if (t.IsValueType)
            {
                foreach (var c in t.GetConstructors())
                {
                    var ps = c.GetParameters();
                    // A constructor (r, g, b, a = 1) has 3 required parameters of 4, so it accepts
                    // 3 or 4 numbers. Count -1 skips the comparison and asks only whether the type
                    // has such a constructor.
                    int required = Array.FindAll(ps, p => !p.IsOptional).Length;
                    if (ps.Length == 0 || (count >= 0 && (count < required || count > ps.Length))) continue;
                    if (Array.TrueForAll(ps, p => p.ParameterType == typeof(float))) { found = c; break; }
                }
            }
            Ctors[(t, count)] = found;
            return found;
        }
    }

    /// <summary>
    /// Fills missing trailing arguments from the parameter defaults, since Invoke wants the full
    /// list. FloatConstructor has made sure that the missing ones are optional.
    /// </summary>
    private static object[] FloatArguments(ConstructorInfo ctor, float[] given)
    {
        var ps = ctor.GetParameters();
        var args = new object[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = i < given.Length ? given[i] : ps[i].DefaultValue!;
        return args;
    }

    /// <summary>
    /// FromHex is preferred where a type has both methods. A method returning some unrelated type
    /// is skipped, as its result could not be stored in the field.
    /// </summary>
    private static MethodInfo? TextParser(Type t)
    {
        foreach (var name in new[] { "FromHex", "Parse" })
        {
            var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
            if (m != null && t.IsAssignableFrom(m.ReturnType)) return m;
        }
        return null;
    }

    private static string Expected(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsPrimitive) return "a whole number";
        if (t.IsValueType && FloatConstructor(t, -1) != null)
        {
            var counts = new List<string>();
            foreach (var c in t.GetConstructors())
            {
                var ps = c.GetParameters();
                int required = Array.FindAll(ps, p => !p.IsOptional).Length;
                // Lists the lengths each all-float constructor accepts, so (r, g, b, a = 1) reads
                // "3 or 4 numbers". One-number constructors are skipped, which lets Vector3 say "3
                // numbers"; if nothing else exists the text falls back to "1 number".
                if (ps.Length > 1 && Array.TrueForAll(ps, p => p.ParameterType == typeof(float)))
                    for (int k = Math.Max(2, required); k <= ps.Length; k++) counts.Add(k.ToString(CultureInfo.InvariantCulture));
            }
            return counts.Count == 0 ? $"1 number for {t.Name}" : $"{string.Join(" or ", counts)} numbers for {t.Name}";
        }
        return "a " + Friendly(t);
    }

    private static string Friendly(Type t) => t == typeof(float) ? "float" : t == typeof(int) ? "int" : t == typeof(double) ? "double" : t.Name;

    private static string Article(string name) => ("aeiouAEIOU".Contains(name[0]) ? "an " : "a ") + name;

    /// <summary>
    /// Reflection wraps what the called code threw; messages need the cause, not the wrapper.
    /// </summary>
    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    // What the game's code threw while taking the data: a refusal of the data is the file's
    // problem; a null, a bad index or a bad cast is a fault of the code, said as such, stack logged.
    internal static string Why(string what, Exception e)
    {
        // Returns only the text; callers put it into an error that carries the file and position.
        var inner = Inner(e);
        if (inner is not (NullReferenceException or IndexOutOfRangeException or InvalidCastException or NotImplementedException or KeyNotFoundException))
            return $"{what}: {inner.Message}";
        Log.Error(what + ": a fault in the game's code", inner);
        return $"{what}: a fault in the game's code, not in the file ({inner.GetType().Name}: {inner.Message})";
    }
}

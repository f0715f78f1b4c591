/*
 * Builds the content under a folder and writes it as text that can be compared line by line. Dump
 * loads the files in ordinal path order, setting scenes aside, then writes the scenes and after
 * them the loaded templates and records. DumpObject walks an object tree, Authored picks the
 * marked members of a component or record, and Value turns each into text, calling itself for
 * lists and nested objects and Reference for links between objects. Floats pass through F, which
 * fixes their rounding and culture.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Herofuse.Platform;

namespace Herofuse.ContentTools;

/// <summary>
/// What the content builds, written out flat: every template, scene and record as the loader
/// makes it, variants expanded, one line per object, component field or record field. Two dumps
/// of differently written content that builds the same things are the same text, so a rewrite of
/// the files can be checked against the build it must keep.
/// </summary>
public static class ContentDump
{
    /// <summary>
    /// A file that fails with a ContentException becomes a line of the dump and the run goes on;
    /// another kind of exception ends it.
    /// </summary>
    public static string Dump(string contentRoot)
    {
        Platform.Content.RegisterAssembly(typeof(Herofuse.Gameplay.Entity).Assembly);
        var engine = new Engine(new ManualClock());
        engine.MakeCurrent();
        var content = new Platform.Content(contentRoot, engine);
        var sb = new StringBuilder();
        var files = Directory.GetFiles(content.Root, "*" + Platform.Content.Extension, SearchOption.AllDirectories);
        // GetFiles promises no order, and the dump must not depend on the file system.
        Array.Sort(files, StringComparer.Ordinal);
        var scenes = new List<string>();
        foreach (var file in files)
        {
            string path = content.AssetPathOf(file)!;
            if (path == Platform.Content.BuildListPath || path.StartsWith(Generated.Folder + "/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            // The two substrings are a cheap filter; the load attempt in LooksLikeScene decides. A
            // template that merely has a base answers false there and goes on to the load below,
            // which also reports a failure of another kind.
            if ((text.Contains("\"objects\"", StringComparison.Ordinal) || text.Contains("\"base\"", StringComparison.Ordinal)) && LooksLikeScene(content, path)) { scenes.Add(path); continue; }
            try { content.Load<object>(path); }
            catch (ContentException e) { sb.Append($"{path}: does not load: {e.Problem}\n"); }
        }
        foreach (var path in scenes)
        {
            // A scene is named by its build-list name, whatever file it is in.
            try
            {
                var (holder, environment) = content.InspectScene(path);
                sb.Append($"scene {SceneName(content, path)}\n");
                if (environment != null) sb.Append($"  environment = {Value(content, environment, null, 2)}\n");
                // The holder gets no line of its own, but it is the root for references, so their
                // paths start with the names of the scene's top objects.
                for (int i = 0; i < holder.Transform.ChildCount; i++) DumpObject(sb, content, holder.Transform.GetChild(i).SceneObject, holder, "  ");
            }
            catch (ContentException e) { sb.Append($"scene {path}: does not load: {e.Problem}\n"); }
        }
        // Runs after the scenes, so that assets loaded on their behalf are listed too.
        foreach (var (path, asset) in content.LoadedOf<object>())
        {
            // The file loop skipped generated files, but an asset that refers to one can still
            // have brought it in.
            if (path.StartsWith(Generated.Folder + "/", StringComparison.Ordinal)) continue;
            if (asset is SceneObject template)
            {
                sb.Append($"template @{path}\n");
                DumpObject(sb, content, template, template, "  ");
            }
            else
            {
                sb.Append($"record @{path} {asset.GetType().Name}\n");
                // Goes straight to Authored, because Value would find the record's path and write
                // only that.
                foreach (var (name, value) in Authored(asset)) sb.Append($"  {name} = {Value(content, value, null, 2)}\n");
            }
        }
        return sb.ToString();
    }

    private static bool LooksLikeScene(Platform.Content content, string path)
    {
        // Asks by trying: a scene is known by the words "is a scene" in the problem Load reports,
        // so this depends on that wording. Success and other content problems both give false.
        try { content.Load<object>(path); return false; }
        catch (ContentException e) { return e.Problem.Contains("is a scene", StringComparison.Ordinal); }
    }

    private static string SceneName(Platform.Content content, string path)
    {
        for (int i = 0; i < content.SceneCount; i++)
            if (content.Scenes[i] == path) return content.SceneName(i);
        // A scene that is not in the build list goes by its path.
        return path;
    }

    /// <summary>
    /// Writes the object, then its components, then its children two spaces deeper. The root stays
    /// the same through the recursion, because references are written relative to it.
    /// </summary>
    private static void DumpObject(StringBuilder sb, Platform.Content content, SceneObject obj, SceneObject root, string indent)
    {
        var t = obj.Transform;
        sb.Append($"{indent}{obj.Name}{(obj.ActiveSelf ? "" : " (inactive)")} layer {obj.Layer}{(string.IsNullOrEmpty(obj.Tag) || obj.Tag == "Untagged" ? "" : " tag " + obj.Tag)}"
                  + $" at {V(t.LocalPosition)} turn {Q(t.LocalRotation)} scale {V(t.LocalScale)}\n");
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            sb.Append($"{indent}  :{c.GetType().Name}{(c is Behaviour { Enabled: false } ? " (disabled)" : "")}\n");
            foreach (var (name, value) in Authored(c)) sb.Append($"{indent}    {name} = {Value(content, value, root, 3)}\n");
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (!t.GetChild(i).SceneObject.IsDestroyed) DumpObject(sb, content, t.GetChild(i).SceneObject, root, indent + "  ");
    }

    /// <summary>
    /// Walks from the object's own type up through its bases. DeclaredOnly at each level is what
    /// reaches private members of base types, which reflection leaves out when asked for a derived
    /// type. The first value seen for a name wins, so a derived member hides a base one, and the
    /// sorted dictionary makes declaration order irrelevant.
    /// </summary>
    private static IEnumerable<(string, object?)> Authored(object o)
    {
        var seen = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = o.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(flags))
                if (f.IsDefined(typeof(AuthoredAttribute), false) && !seen.ContainsKey(f.Name)) seen[f.Name] = f.GetValue(o);
            foreach (var p in type.GetProperties(flags))
                if (p.IsDefined(typeof(AuthoredAttribute), false) && !seen.ContainsKey(p.Name) && p.GetGetMethod(true) != null) seen[p.Name] = p.GetValue(o);
        }
        foreach (var (k, v) in seen) yield return (k, v);
    }

    /// <summary>
    /// Depth limits how far plain objects are opened: record fields start at 2, component fields at
    /// 3, a nested object adds one and a list adds none. Past 6 only the type name is written, so a
    /// component field opens objects at depths 3 to 6, and objects that refer to each other in a
    /// circle still come to an end.
    /// </summary>
    private static string Value(Platform.Content content, object? value, SceneObject? root, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case bool b: return b ? "true" : "false";
            case float f: return F(f);
            // Narrowed to float, so a value reads the same whether its field is a float or a
            // double.
            case double d: return F((float)d);
            case Vector2 v2: return $"({F(v2.X)}, {F(v2.Y)})";
            case Vector3 v3: return V(v3);
            case Vector4 v4: return $"({F(v4.X)}, {F(v4.Y)}, {F(v4.Z)}, {F(v4.W)})";
            case Quaternion q: return Q(q);
            case Color c: return $"rgba({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})";
            case Enum e: return e.ToString();
            case IFormattable n when value.GetType().IsPrimitive: return n.ToString(null, CultureInfo.InvariantCulture);
            case Mesh mesh:
            {
                // Built-in meshes have no file: their shape tells them apart.
                var b = mesh.Bounds;
                return $"mesh {mesh.Name} {mesh.VertexCount}v {mesh.IndexCount}i {V(b.Min)}..{V(b.Max)}";
            }
            case SceneObject so: return Reference(content, so, null, root);
            case Transform tr: return Reference(content, tr.SceneObject, null, root) + ":Transform";
            case Component comp: return Reference(content, comp.SceneObject, comp, root);
            case IList list:
            {
                var parts = new List<string>();
                foreach (var item in list) parts.Add(Value(content, item, root, depth));
                return "[" + string.Join(", ", parts) + "]";
            }
        }
        // An asset with a path is named instead of opened, so a shared record is not repeated
        // wherever it is used.
        if (content.PathOf(value) is { } path) return "@" + path;
        if (depth > 6) return value.GetType().Name;
        var fields = new List<string>();
        foreach (var (name, v) in Authored(value)) fields.Add($"{name}: {Value(content, v, root, depth + 1)}");
        // With no authored members to show, the object's own text has to do.
        if (fields.Count == 0) return value.ToString() ?? value.GetType().Name;
        return value.GetType().Name + " { " + string.Join(", ", fields) + " }";
    }

    /// <summary>"#path" inside the dumped tree, "@template/path" inside another, with the component's type and place.</summary>
    private static string Reference(Platform.Content content, SceneObject obj, Component? component, SceneObject? root)
    {
        string where;
        if (root != null && (obj == root || obj.Transform.IsChildOf(root.Transform))) where = "#" + PathBelow(obj, root);
        else
        {
            var top = obj.Transform.Root.SceneObject;
            where = (content.PathOf(top) is { } p ? "@" + p : "'" + top.Name + "'") + "#" + PathBelow(obj, top);
        }
        if (component == null) return where;
        // Counts the components of exactly this type that come before it: a second Image on
        // Panel/Play gives #Panel/Play:Image[1], and a lone one gets [0].
        int index = 0;
        foreach (var c in obj.Components)
        {
            if (c == component) break;
            if (c.GetType() == component.GetType()) index++;
        }
        return $"{where}:{component.GetType().Name}[{index}]";
    }

    private static string PathBelow(SceneObject obj, SceneObject root)
    {
        // Names are gathered from the object upwards, so they are reversed to read from the root
        // down. The root itself gives a dot.
        var parts = new List<string>();
        for (var t = obj.Transform; t != root.Transform && t != null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return parts.Count == 0 ? "." : string.Join("/", parts);
    }

    private static string F(float f)
    {
        float r = MathF.Round(f, 4);
        // A tiny negative such as -0.00001 rounds to negative zero, which equals 0 and is replaced
        // by plain 0 here; otherwise it could print as "-0" and make equal builds differ.
        return (r == 0 ? 0 : r).ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    private static string Q(Quaternion q)
    {
        // q and -q turn alike: show the one with w >= 0.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        return $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})";
    }
}

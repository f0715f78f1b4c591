using System.Reflection;

namespace Herofuse.Platform;

/// <summary>
/// Finds the types content may name by their short name: components and classes or structs with
/// authored members, in the platform, the game, the publisher layer and any registered assembly.
/// A short name that two such types share is an error when content uses it.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new() { typeof(ContentTypes).Assembly };
    private static Dictionary<string, List<Type>>? _byName;
    private static bool _gameLooked;
    private static readonly string[] BesideThePlatform = ["Herofuse.Gameplay", "Herofuse.Publisher"];

    /// <summary>Adds an assembly whose types content may name (tests, plug-ins).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            _byName = null;
        }
    }

    /// <summary>
    /// Looks through the assemblies (and each named type's authored members) on the thread pool,
    /// so the first scene's loader finds them done: reflection over every type of the game takes
    /// tens of milliseconds. A lookup meanwhile waits for the look to end.
    /// </summary>
    public static void LookAhead() => Task.Run(() =>
    {
        Dictionary<string, List<Type>> map;
        lock (Gate) map = _byName ??= Scan();
        foreach (var types in map.Values)
            foreach (var t in types) AuthoredMembers.Of(t);
    });

    /// <summary>The type of that short name, or null with the reason (unknown or ambiguous).</summary>
    public static Type? Find(string shortName, out string? problem)
    {
        Dictionary<string, List<Type>> map;
        lock (Gate) map = _byName ??= Scan();
        problem = null;
        if (!map.TryGetValue(shortName, out var types))
        {
            problem = $"unknown type '{shortName}'";
            return null;
        }
        if (types.Count > 1)
        {
            var names = new List<string>();
            foreach (var t in types) names.Add(t.FullName ?? t.Name);
            problem = $"ambiguous type '{shortName}': {string.Join(", ", names)}";
            return null;
        }
        return types[0];
    }

    private static Dictionary<string, List<Type>> Scan()
    {
        if (!_gameLooked)
        {
            _gameLooked = true;
            // The game and its publisher layer are not referenced by the platform; they are found
            // beside it when the app runs.
            foreach (var name in BesideThePlatform)
            {
                try { Assemblies.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in Assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || !IsLoadable(t)) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
        return map;
    }

    private static bool IsLoadable(Type t)
    {
        if (t.IsGenericTypeDefinition || t.IsInterface || t.IsEnum) return false;
        if (typeof(Component).IsAssignableFrom(t)) return true;
        if (typeof(IAuthoredLoaded).IsAssignableFrom(t)) return true;
        return AuthoredMembers.Of(t).Count > 0;
    }
}

/// <summary>The authored fields and properties of a type by exact name, own and inherited.</summary>
internal static class AuthoredMembers
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Cache = new();

    public static Dictionary<string, MemberInfo> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags))
                    if (f.IsDefined(typeof(AuthoredAttribute), false)) map.TryAdd(f.Name, f);
                foreach (var p in t.GetProperties(flags))
                    if (p.IsDefined(typeof(AuthoredAttribute), false)) map.TryAdd(p.Name, p);
            }
            Cache[type] = map;
            return map;
        }
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>Names a field that exists but is not authored, for a better message.</summary>
    public static bool ExistsUnauthored(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.GetField(name, flags | BindingFlags.DeclaredOnly) != null || t.GetProperty(name, flags | BindingFlags.DeclaredOnly) != null)
                return true;
        return false;
    }
}

using System.Reflection;

namespace Herofuse.Platform;

/// <summary>
/// Sets authored fields by their exact name, private and inherited ones included. Fixtures built
/// in code use it the way content files do.
/// </summary>
public static class AuthoredFields
{
    public static FieldInfo? Find(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field != null)
                return field;
        }
        return null;
    }

    /// <summary>Sets the field and returns the target, so fixtures can chain calls.</summary>
    public static T Set<T>(this T target, string name, object? value)
        where T : class
    {
        var field = Find(target.GetType(), name)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field '{name}'", nameof(name));
        field.SetValue(target, value);
        return target;
    }

    /// <summary>
    /// Fills every authored member of <paramref name="target"/> from the authored member of the
    /// same name and type on <paramref name="source"/>, as a content file would: one settings
    /// object hands a component all its settings at once. Returns the target's authored members
    /// the source has nothing for (empty when every one was filled).
    /// </summary>
    public static IReadOnlyList<string> FillFrom(object target, object source)
    {
        var from = AuthoredMembers.Of(source.GetType());
        var missing = new List<string>();
        foreach (var (name, member) in AuthoredMembers.Of(target.GetType()))
        {
            if (!from.TryGetValue(name, out var given) || !AuthoredMembers.TypeOf(member).IsAssignableFrom(AuthoredMembers.TypeOf(given)))
            {
                missing.Add(name);
                continue;
            }
            object? value = given is FieldInfo gf ? gf.GetValue(source) : ((PropertyInfo)given).GetValue(source);
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        return missing;
    }

    public static object? Get(object target, string name) =>
        (Find(target.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{name}'", nameof(name))).GetValue(target);
}

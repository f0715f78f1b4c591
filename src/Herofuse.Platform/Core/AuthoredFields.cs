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

    public static object? Get(object target, string name) =>
        (Find(target.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{name}'", nameof(name))).GetValue(target);
}

/*
 * Copies an object tree in passes, because a reference can point at something that has not been
 * copied yet. CloneObject first builds all objects with shallow component copies and records each
 * original with its clone in a map. RemapFields then uses the finished map to redirect the fields
 * of every copy, and OnCloned runs last. What to do with a field is worked out once per type by
 * PlanFor and Classify and kept in Plans. Awake stays suspended throughout, so no component runs
 * on half-linked fields.
 */
using System.Collections;
using System.Reflection;

namespace Herofuse.Platform;

/// <summary>Plain (non-component) objects of this type are copied with the component that holds them, not shared.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CloneWithOwnerAttribute : Attribute { }

/// <summary>
/// Deep clone of an object tree: objects and components are copied, every reference that pointed
/// inside the template is remapped to the clone's counterpart, everything else is shared.
/// </summary>
internal static class TemplateCloner
{
    public static SceneObject Clone(SceneObject template, Transform? parent) => Clone(template, parent, out _);

    public static SceneObject Clone(SceneObject template, Transform? parent, out Dictionary<object, object> map) =>
        Clone(template, parent, asTemplate: false, out map);

    /// <summary>A copy that is itself a template: in no scene, never awake (a variant starts as one).</summary>
    public static SceneObject CloneAsTemplate(SceneObject template) => Clone(template, null, asTemplate: true, out _);

    private static SceneObject Clone(SceneObject template, Transform? parent, bool asTemplate, out Dictionary<object, object> map)
    {
        var engine = Engine.Current;
        // Compares by identity, so a component that overrides Equals cannot be taken for another.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        var components = new List<(Component original, Component clone)>();
        using (engine.SuspendAwake())
        {
            root = CloneObject(engine, template, parent, asTemplate, map, components);
            // Needs the complete map: a component on the root may refer to one on the last child.
            foreach (var (original, clone) in components) RemapFields(clone, map);
            foreach (var (original, clone) in components)
            {
                // Runs after all fields are remapped, so OnCloned can follow references to other
                // clones. A failure is reported and the remaining components still get their call.
                try { clone.OnCloned(original); }
                catch (Exception e) { Behaviour.ReportException(clone, e); }
            }
        }
        return root;
    }

    private static SceneObject CloneObject(Engine engine, SceneObject src, Transform? parent, bool asTemplate, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        // Only the root goes through CreateTemplate; children are built under their new parent and
        // take IsAsset from it.
        var dst = asTemplate ? SceneObject.CreateTemplate(engine, src.Name) : new SceneObject(engine, src.Name, parent);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        // Done before components and children exist, so it raises no callbacks, and the children
        // are constructed with the right inherited state.
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPose(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // The transform needs its own entry, since fields may hold either the object or its
        // Transform.
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            // The copy's fields may still point into the template here, so it must not wake yet.
            dst.AttachComponent(copy, wake: false);
            map[c] = copy;
            components.Add((c, copy));
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneObject(engine, src.Transform.GetChild(i).SceneObject, dst.Transform, false, map, components);
        return dst;
    }

    /// <summary>
    /// What RemapFields does with a field: Keep leaves the shallow copy as it is, Ref swaps in the
    /// counterpart from the map, Array and List get a new container, Reset clears the value and
    /// Inline copies the held object.
    /// </summary>
    private enum Kind { Keep, Ref, Array, List, Reset, Inline }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    /// <summary>
    /// Shared by all clones and read and written under its own lock. Plans depend only on the type,
    /// so they stay valid once built.
    /// </summary>
    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    private static FieldPlan[] PlanFor(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Climbs the base types one by one, because GetFields does not return the private
            // fields of a base class. It stops at Component and Behaviour, whose own fields are
            // left as CloneShallow set them.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var k = Classify(f);
                    // Keep fields are left out of the plan, so cloning spends no reflection on
                    // them.
                    if (k != Kind.Keep) list.Add(new FieldPlan(f, k));
                }
            }
            plan = list.ToArray();
            Plans[t] = plan;
            return plan;
        }
    }

    /// <summary>
    /// The first match decides, so NotCloned wins over everything else. Example: a List&lt;int&gt;
    /// field gets its own list, while a Dictionary field falls through to Keep and is shared with
    /// the template.
    /// </summary>
    private static Kind Classify(FieldInfo f)
    {
        var ft = f.FieldType;
        if (f.IsDefined(typeof(NotClonedAttribute))) return Kind.Reset;
        if (typeof(Delegate).IsAssignableFrom(ft)) return Kind.Reset;
        if (ft.IsArray) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (ft.IsValueType || ft == typeof(string)) return Kind.Keep;
        if (ft.IsDefined(typeof(CloneWithOwnerAttribute))) return Kind.Inline;
        if (CanPointInside(ft)) return Kind.Ref;
        return Kind.Keep;
    }

    /// <summary>
    /// True when a variable of this type could hold an object, transform or component of the
    /// template. Interfaces count because a component may implement them.
    /// </summary>
    private static bool CanPointInside(Type t) =>
        t == typeof(object) || t.IsInterface || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform)
        || t.IsAssignableFrom(typeof(Component));

    internal static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var p in PlanFor(target.GetType()))
        {
            var f = p.Field;
            var value = f.GetValue(target);
            switch (p.Kind)
            {
                case Kind.Reset:
                    // The shallow copy still holds the template's value. Value types go back to
                    // their default, such as 0 for an int, and references and delegates to null,
                    // so the clone does not keep the template's subscribers.
                    f.SetValue(target, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                    break;
                case Kind.Ref:
                    // A value that is not in the map lies outside the template and stays shared.
                    if (value != null && map.TryGetValue(value, out var mapped)) f.SetValue(target, mapped);
                    break;
                case Kind.Array:
                    if (value is Array arr)
                    {
                        var copy = (Array)arr.Clone();
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var e = copy.GetValue(i);
                            var me = RemapElement(e, map);
                            // Writes only elements that changed. With a inside the template and x
                            // outside, [a, x, null] becomes [clone of a, x, null]; boxed value
                            // types come back as the same reference and are skipped.
                            if (!ReferenceEquals(me, e)) copy.SetValue(me, i);
                        }
                        f.SetValue(target, copy);
                    }
                    break;
                case Kind.List:
                    if (value is IList list)
                    {
                        var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                        // Keeps order, nulls and duplicates, so indices into the template's list
                        // hold for the clone's too.
                        foreach (var e in list) copy.Add(RemapElement(e, map));
                        f.SetValue(target, copy);
                    }
                    break;
                case Kind.Inline:
                    if (value != null) f.SetValue(target, CloneInline(value, map));
                    break;
            }
        }
    }

    /// <summary>
    /// MemberwiseClone is protected, and the plain objects copied here share no base class that
    /// exposes it, hence the reflection.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>An element of a copied array or list: its clone when it pointed inside, a copy when it goes with its owner, else itself.</summary>
    private static object? RemapElement(object? e, Dictionary<object, object> map)
    {
        if (e == null) return null;
        // The map comes before the attribute, so an object that already has a clone is not copied
        // a second time.
        if (map.TryGetValue(e, out var mapped)) return mapped;
        return e.GetType().IsDefined(typeof(CloneWithOwnerAttribute)) ? CloneInline(e, map) : e;
    }

    private static object CloneInline(object value, Dictionary<object, object> map)
    {
        // The copy gets the same field treatment as a component, so references into the template
        // and nested owned objects are handled as well. It is not added to the map: an object held
        // by two fields ends up as two copies.
        var copy = MemberwiseCloneMethod.Invoke(value, null)!;
        RemapFields(copy, map);
        return copy;
    }
}

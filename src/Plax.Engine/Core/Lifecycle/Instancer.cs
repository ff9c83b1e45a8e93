/*
 * Copies an object tree in two passes that share a map from each source object, transform and
 * component to its clone. CloneTree first builds the whole hierarchy with default-valued
 * components, then CopyFields fills in their configuration through CopyValue, which looks
 * references up in the map. The map has to be complete before the second pass, or a reference to a
 * later sibling would still point at the source.
 */
using System.Collections;
using System.Reflection;

namespace Plax.Engine.Core;

/// <summary>
/// Clones an object tree: objects, transforms and components with their configuration fields
/// (public fields and fields marked <see cref="SettingAttribute"/>). References into the cloned tree
/// point at the clones; references outside it stay as they are; other fields start at their defaults.
/// </summary>
internal static class Instancer
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Clone(Runtime runtime, SceneObject original, Transform? parent, string? name)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        // Hooks are held back until the fields are copied, so a clone's create and enable hooks
        // see its configuration and not the defaults. Inside an outer deferral they wait for that
        // one to end.
        using (runtime.Lifecycle.Defer())
        {
            root = CloneTree(runtime, original, parent, map);
            root.Name = name ?? original.Name + "(Clone)";
            foreach (var (from, to) in map.ToArray())
                if (from is Component fc && to is Component tc && fc is not Transform)
                    CopyFields(fc, tc, map);
        }
        return root;
    }

    private static SceneObject CloneTree(Runtime runtime, SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(runtime, source.Name, parent, false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        if (source.Transform.GetType() != typeof(Transform))
            copy.AddComponent((Component)Activator.CreateInstance(source.Transform.GetType(), nonPublic: true)!, null);
        copy.Transform.CopyPoseFrom(source.Transform);
        // Read after a derived transform was added, so the map holds the transform the copy ended
        // up with. Transforms get their pose here and are left out of the field pass.
        map[source.Transform] = copy.Transform;
        if (!source.ActiveSelf) copy.SetActive(false);

        foreach (var c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // source reference.
            if (c is Transform || c.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponent(clone, null);
            map[c] = clone;
        }
        foreach (var child in source.Transform.Children.ToArray())
            if (!child.SceneObject.IsDestroyed) CloneTree(runtime, child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read on its own. The walk ends before Component, whose own state belongs to the
        // clone.
        for (var t = from.GetType(); t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SettingAttribute>() is null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(to, CopyValue(f.GetValue(from), map));
            }
        }
        // Set apart from the field loop, so a disabled source gives a disabled clone before the
        // deferred hooks look at it.
        if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
    }

    /// <summary>Copies one configuration value: references remapped, lists and arrays into new ones.</summary>
    public static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // With A inside the tree and B outside it, a list [A, B] becomes [clone of A, B].
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        // Needs a class marked serializable with a public parameterless constructor, outside the
        // System namespaces.
        if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // Plain serializable records are values in configuration: each instance gets its own copy
            // (fields marked as not serialized are working state and start afresh).
            var copy = Activator.CreateInstance(type)!;
            // Unlike component fields, private fields are copied here without needing the setting
            // attribute.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                    if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // Numbers, enums and structs are copied by the assignment itself; any other class, a
        // Dictionary for example, stays shared between source and clone.
        return value;
    }
}

/*
 * Copies a scene object with its descendants and components so that references within the
 * hierarchy lead to the copies, while references to things outside it stay as they are. Clone
 * works in passes: CopyTree builds the new objects and fills a map from each original to its copy,
 * RemapFields then rewrites the component fields through that map, and OnCloned runs last. The
 * passes must stay apart, because a field may point to an object that is copied later than its
 * holder. Behaviours leave here with their lifecycle flags cleared; waking them is up to the
 * caller.
 */
using System.Collections;
using System.Reflection;

namespace Pivra.Engine;

/// <summary>Copies an object hierarchy, pointing references inside it at the copies.</summary>
internal static class CloneRemapper
{
    /// <summary>
    /// RemappableFields walks the base classes itself, because reflection on a derived type does
    /// not return the private fields of its bases. DeclaredOnly keeps inherited fields from being
    /// listed twice on that walk.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Clone(SceneObject template, Scene? scene, Transform? parent, string name)
    {
        // Sized once: grown step by step, a large template's map passes through arrays big enough for the
        // large-object heap, whose churn brings on full collections.
        var (objects, components) = Count(template);
        // Every object adds two entries, itself and its transform, and every component one: 10
        // objects with 15 components need 35. Keys compare by reference, so a component that
        // overrides Equals cannot be taken for another.
        var map = new Dictionary<object, object>((2 * objects) + components, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>(components);
        var root = CopyTree(template, scene, parent, map, pairs);
        root.Name = name;

        foreach (var (_, copy) in pairs)
        {
            RemapFields(copy, map);
        }

        // A separate loop, so that an OnCloned which follows a reference to another copy finds
        // that copy's fields already remapped.
        foreach (var (_, copy) in pairs)
        {
            copy.OnCloned();
        }

        return root;
    }

    /// <summary>
    /// Destroyed components are counted though CopyTree skips them, so the result is an upper
    /// bound, which is enough for a capacity.
    /// </summary>
    private static (int Objects, int Components) Count(SceneObject o)
    {
        var (objects, components) = (1, o.Components.Count);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var (x, c) = Count(children[i].SceneObject);
            objects += x;
            components += c;
        }

        return (objects, components);
    }

    private static SceneObject CopyTree(SceneObject source, Scene? scene, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform, null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        if (source.Transform is RectTransform sr && copy.Transform is RectTransform cr)
        {
            cr.CopyRectFrom(sr);
        }

        // The scene is used only for a copy without a parent; descendants are placed by SetParent.
        if (parent is not null)
        {
            copy.Transform.SetParent(parent);
        }
        else
        {
            copy.MoveToScene(scene);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // The memberwise copy brings over the source's lifecycle flags too. Left set, they
            // would make the registry treat the copy as already woken and started, and its Awake
            // and Start would not run.
            var c = component.CloneShallow();
            c.IsDestroyed = false;
            if (c is Behaviour b)
            {
                b.Awoken = false;
                b.Started = false;
                b.EnabledCalled = false;
            }

            copy.AddClonedComponent(c);
            map[component] = c;
            pairs.Add((component, c));
        }

        foreach (var child in source.Transform.Children.ToArray())
        {
            CopyTree(child.SceneObject, scene, copy.Transform, map, pairs);
        }

        return copy;
    }

    /// <summary>
    /// Caches the reflection walk per concrete component type, so cloning many components of one
    /// type pays for it once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The fields a copy may need remapped: reference-typed instance fields up to <see cref="Component"/>.</summary>
    private static FieldInfo[] RemappableFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Stops short of Component, so the fields declared there, the owner among them, are not
        // remapped.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(InstanceFields).Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string)));
        }

        return fields.ToArray();
    });

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in RemappableFields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            // Subscribers belong to the source. Kept, they would be called when the copy raises
            // its event, so the copy starts with none.
            if (value is Delegate)
            {
                field.SetValue(copy, null);
                continue;
            }

            var mapped = Remap(value, map);
            // Remap returns the same reference when there is nothing to change, which spares a
            // reflective write.
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A miss in the map means the target lies outside the copied hierarchy, or was
                // destroyed, and the reference is kept.
                return map.TryGetValue(value, out var m) ? m : value;
            case IRemappable r:
                return r.CloneRemapped(v => Remap(v, map));
            case string:
                return value;
            // Arrays and lists that can hold references are rebuilt even if no element turns out
            // to be mapped, so the copy has its own collection.
            case Array array when IsReferenceCollection(array.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceCollection(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }

                return copy;
            }

            // Other values, such as a float[] or a List<int>, stay shared between source and copy.
            default:
                return value;
        }
    }

    /// <summary>
    /// Judges by the declared element type, not by the contents. Plain object is included because
    /// its elements may be references of any kind.
    /// </summary>
    private static bool IsReferenceCollection(Type element) =>
        typeof(SceneObject).IsAssignableFrom(element) || typeof(Transform).IsAssignableFrom(element)
        || typeof(Component).IsAssignableFrom(element) || typeof(IRemappable).IsAssignableFrom(element)
        || element == typeof(object);
}

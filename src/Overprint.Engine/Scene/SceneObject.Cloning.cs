/*
 * Copies a scene hierarchy in two passes that share one map from originals to copies.
 * CopyStructure first builds the objects, transforms and unfilled components outside any world, so
 * no activation hook runs. CopyFields then fills the components, and CopyValue uses the finished
 * map to turn references inside the hierarchy into references to the copies. Only then does Adopt
 * put the tree into the current world, where RefreshActivation wakes it with its fields already in
 * place.
 */
using System.Collections;
using System.Reflection;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Bounds the recursion of CopyValue, so data that refers back to itself still ends. A field's
    /// own value is depth 0 and its items are depth 1; an array, list or data object reached at
    /// depth 10 is shared with the original instead of copied.
    /// </summary>
    private const int MaxCopyDepth = 10;

    /// <summary>
    /// Deep-copies the hierarchy under <paramref name="root"/> with its components and their saved
    /// fields (public, or marked <see cref="SerializeFieldAttribute"/>), remapping references to
    /// objects inside the hierarchy onto their copies. Returns the copy of <paramref name="wanted"/>.
    /// The copy joins the current world, unparented, and wakes there.
    /// </summary>
    internal static EngineObject CloneHierarchy(SceneObject root, EngineObject wanted)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(root, null, map);
        // This waits until the whole structure is mapped, because a component may refer to an
        // object that comes later in the hierarchy.
        foreach (var (original, clone) in map.ToArray())
        {
            // Transforms are left out because CopyStructure has already set their placement.
            if (original is Component from && !typeof(Transform).IsInstanceOfType(from))
            {
                CopyFields(from, (Component)clone, map);
            }
        }

        copy.Name = root.Name + "(Clone)";
        if (EngineLoop.Current is { } world)
        {
            // The whole tree must have its world before activation starts: RefreshActivation does
            // nothing on an object without one. With no current loop the copy stays a template.
            copy.Adopt(world);
            copy.RefreshActivation();
        }

        // The lookup throws when the wanted object is not under the root or is a component that
        // was skipped as destroyed.
        return (EngineObject)map[wanted];
    }

    /// <summary>Copies the saved fields of one component onto another of the same type.</summary>
    internal static void CopyFields(Component from, Component to, IReadOnlyDictionary<object, object>? map)
    {
        // The enabled state is carried over by hand, since SavedFields stops before the fields of
        // Behaviour. No enable or disable hook should run during the copy.
        if (from is Behaviour source && to is Behaviour target)
        {
            target.SetEnabledSilently(source.Enabled);
        }

        foreach (var field in SavedFields(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), map, 0));
        }
    }

    /// <summary>The fields of a component type that are saved and copied, most derived type first.</summary>
    internal static IEnumerable<FieldInfo> SavedFields(Type type)
    {
        // The walk ends at the engine's base types, so their internal state, such as the owner and
        // the awake flag, is never copied.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSaved(field))
                {
                    yield return field;
                }
            }
        }
    }

    // [Serializable] and [NonSerialized] mark saved data here; the formatter they were made for is not used.
#pragma warning disable SYSLIB0050
    private static bool IsSaved(FieldInfo field) =>
        !field.IsInitOnly
        && (field.Attributes & FieldAttributes.NotSerialized) == 0
        && !typeof(Delegate).IsAssignableFrom(field.FieldType)
        && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute)));

    /// <summary>
    /// The flag is read from the type itself and is not inherited, so a derived data class needs
    /// its own [Serializable].
    /// </summary>
    private static bool IsSavedData(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050

    private static SceneObject CopyStructure(SceneObject original, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name, null, original.Transform is RectTransform)
        {
            HideFlags = original.HideFlags,
            _activeSelf = original._activeSelf,
        };
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        copy.Transform.SetLocal(original.Transform.LocalPosition, original.Transform.LocalRotation, original.Transform.LocalScale);
        if (original.Transform is RectTransform fromRect && copy.Transform is RectTransform toRect)
        {
            toRect.CopyLayoutFrom(fromRect);
        }

        if (parent is not null)
        {
            // The parent copy has no world either, which SetParent requires to match. Keeping
            // local values preserves the placement set above.
            copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        foreach (var component in original._components)
        {
            if (typeof(Transform).IsInstanceOfType(component) || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            clone.Attach(copy);
            copy._components.Add(clone);
            map[component] = clone;
        }

        foreach (var child in original.Transform.Children)
        {
            CopyStructure(child.SceneObject, copy, map);
        }

        return copy;
    }

    /// <summary>
    /// Engine objects are checked before the depth limit, so they are remapped at any depth. Those
    /// outside the map, or all of them when the map is null, stay references to the same object.
    /// </summary>
    private static object? CopyValue(object? value, IReadOnlyDictionary<object, object>? map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map is not null && map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
        }

        var type = value.GetType();
        // A struct is returned whole, so references held inside it are not remapped.
        if (type.IsValueType || depth >= MaxCopyDepth)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }

            return list;
        }

        // A class is copied only if it is marked as saved data and can be built without arguments;
        // any other object is shared by original and copy.
        if (IsSavedData(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (IsSaved(field))
                {
                    field.SetValue(copy, CopyValue(field.GetValue(value), map, depth + 1));
                }
            }

            return copy;
        }

        return value;
    }

    private void Adopt(EngineLoop world)
    {
        World = world;
        world.Register(this);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.Adopt(world);
        }
    }
}

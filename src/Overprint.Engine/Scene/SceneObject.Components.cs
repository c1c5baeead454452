/*
 * Adds components to a scene object, looks them up on it, its descendants or its ancestors, and
 * sends them messages by method name. Both AddComponent forms end in AttachComponent, which lists
 * the component before RefreshBehaviour may run its hooks. The lookups build on the component list
 * of a single object and skip destroyed entries, while the hierarchy searches recurse through the
 * transform's children or climb its parents.
 */
using System.Reflection;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component. On an object active in the hierarchy its creation hook, and its enable hook
    /// when enabled, run before this call returns; on an inactive object they wait for activation.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        }

        // Transforms are refused because the constructor already gives each object its one
        // transform, and the hierarchy depends on it.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        // The type needs a constructor without arguments, but it may be non-public.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Matches by type test in list order, so T may be an interface or a base class. The transform
    /// is added first, so asking for Component returns it. Disabled behaviours are found too.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>
    /// The result is a separate list, so callers can add or remove components while going through
    /// it.
    /// </summary>
    public IReadOnlyList<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>The first component of the type on this object or its descendants, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Stopping here skips the whole branch, which loses nothing: below an inactive object no
        // descendant is active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// The search starts with this object itself and ignores activation, so an inactive ancestor
    /// can supply the result.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the method of the given name, without arguments, on every behaviour of this object.
    /// With <see cref="SendMessageOptions.RequireReceiver"/> an error is logged when none has it.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        MainThread.AssertMainThread();
        var received = false;
        // A receiver may add or remove components, so the loop runs over a snapshot. Components
        // added meanwhile miss this message, and ones destroyed meanwhile are skipped by the check
        // below.
        foreach (var component in _components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }

            var method = FindMessageMethod(component.GetType(), methodName);
            if (method is null)
            {
                continue;
            }

            // This is set before the call, so a receiver that throws still counts; Invoke logs the
            // exception and the next behaviour gets its turn.
            received = true;
            Invoke(component, c => method.Invoke(c, null), methodName);
        }

        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error("SendMessage {0} has no receiver!", methodName);
        }
    }

    /// <summary>
    /// The owner and the list entry come before the refresh, so an awake or enable hook can already
    /// reach its object and find its own component there.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            RefreshBehaviour(behaviour);
        }
    }

    /// <summary>
    /// Searches one class at a time, from the most derived upward, because reflection on a derived
    /// type does not return private methods of its bases. If both a class and its base declare the
    /// name, the derived one is chosen. Only overloads without parameters match, and methods of
    /// Component itself are out of reach.
    /// </summary>
    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, binder: null, Type.EmptyTypes, modifiers: null);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }

    /// <summary>
    /// All levels append to the same list, so an object's own components come before those of its
    /// children, and each child's branch is finished before the next child starts.
    /// </summary>
    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        result.AddRange(GetComponents<T>());
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}

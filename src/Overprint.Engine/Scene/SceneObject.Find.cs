using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>The first active component of the type in the current world (behaviours must be enabled too), or null.</summary>
    public static T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var obj in WorldObjects())
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in obj._components)
            {
                if (component is T match && !component.IsDestroyed && (component is not Behaviour b || b.Enabled))
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of the type in the current world; inactive ones too when asked for.</summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var obj in WorldObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in obj._components)
            {
                if (component is T match && !component.IsDestroyed && (includeInactive || component is not Behaviour b || b.Enabled))
                {
                    result.Add(match);
                }
            }
        }

        return result;
    }

    /// <summary>The first object of the current world with the given name, active or not, or null.</summary>
    public static SceneObject? Find(string name) => WorldObjects().FirstOrDefault(o => o.Name == name);

    private static SceneObject[] WorldObjects()
    {
        MainThread.AssertMainThread();
        return EngineLoop.Current?.Objects.ToArray() ?? [];
    }
}

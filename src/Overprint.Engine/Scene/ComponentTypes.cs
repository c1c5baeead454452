/*
 * Answers a name from a cache and, on a miss, scans the loaded non-dynamic assemblies for concrete
 * component types, leaving out Transform.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Overprint.Engine.Scene;

/// <summary>Finds component types by name (full name, or short name when it is unique) among the loaded assemblies.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// Misses are stored as null too, so a name that failed once is not searched again after more
    /// assemblies load.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    public static Type? Resolve(string name) => Cache.GetOrAdd(name, Find);

    private static Type? Find(string name)
    {
        var candidates = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t))
            .Where(t => t.FullName == name || t.Name == name)
            .ToList();
        // A full-name match wins; with A.Foo and B.Foo loaded, "Foo" gives null but "A.Foo"
        // resolves.
        return candidates.FirstOrDefault(t => t.FullName == name) ?? (candidates.Count == 1 ? candidates[0] : null);
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load are null entries here; the rest stay searchable.
            return e.Types.Where(t => t is not null)!;
        }
    }
}

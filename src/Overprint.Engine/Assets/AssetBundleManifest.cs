using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// The bundles of one platform with their version hashes and dependencies; held by the platform's root
/// bundle under the asset name <see cref="AssetName"/>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _bundles;
    private readonly Dictionary<string, (BundleHash Hash, string[] Dependencies)> _byName;

    /// <summary>Throws <see cref="ArgumentException"/> for invalid or repeated names, unknown dependencies or a cycle.</summary>
    public AssetBundleManifest(IEnumerable<ManifestBundle> bundles)
        : this(bundles, null)
    {
    }

    /// <summary>
    /// A manifest as read from a root bundle: invalid or repeated names are refused as always, but a
    /// dependency the manifest does not list, or a cycle, is told to <paramref name="inconsistency"/>
    /// and kept as listed, so that one bad entry does not make every bundle of the platform
    /// unavailable. Without <paramref name="inconsistency"/> those throw as well.
    /// </summary>
    public AssetBundleManifest(IEnumerable<ManifestBundle> bundles, Action<string>? inconsistency)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var list = bundles.ToList();
        _byName = new Dictionary<string, (BundleHash, string[])>(list.Count, StringComparer.Ordinal);
        foreach (var bundle in list)
        {
            if (!ArchiveFormat.IsValidName(bundle.Name))
            {
                throw new ArgumentException("The manifest lists a bundle with an invalid name.", nameof(bundles));
            }

            var dependencies = bundle.Dependencies.ToArray();
            if (!_byName.TryAdd(bundle.Name, (bundle.Hash, dependencies)))
            {
                throw new ArgumentException($"The manifest lists the bundle {bundle.Name} twice.", nameof(bundles));
            }
        }

        foreach (var bundle in list)
        {
            foreach (var dependency in _byName[bundle.Name].Dependencies)
            {
                if (!_byName.ContainsKey(dependency))
                {
                    Inconsistent($"The bundle {bundle.Name} depends on {dependency}, which the manifest does not list.");
                }
                else if (dependency == bundle.Name)
                {
                    Inconsistent($"The bundle {bundle.Name} depends on itself, which the manifest does not list as a dependency it can load first.");
                }
            }
        }

        _bundles = list.Select(b => b.Name).ToArray();
        var cycle = FindCycle();
        if (cycle is not null)
        {
            Inconsistent($"The bundles' dependencies form a cycle: {cycle}.");
        }

        Name = AssetName;

        void Inconsistent(string message)
        {
            if (inconsistency is null)
            {
                throw new ArgumentException(message, nameof(bundles));
            }

            inconsistency(message);
        }
    }

    public IReadOnlyList<ManifestBundle> Bundles =>
        _bundles.Select(n => new ManifestBundle(n, _byName[n].Hash, _byName[n].Dependencies)).ToList();

    /// <summary>Every bundle's name, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundle's own dependencies, as listed; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string? bundleName) =>
        bundleName is not null && _byName.TryGetValue(bundleName, out var bundle) ? (string[])bundle.Dependencies.Clone() : [];

    /// <summary>Direct and indirect dependencies, each after its own dependencies; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string? bundleName)
    {
        if (bundleName is null || !_byName.ContainsKey(bundleName))
        {
            return [];
        }

        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        Visit(bundleName, seen, order);
        return [.. order];
    }

    /// <summary>The bundle's version hash; the all-zero hash for an unknown name.</summary>
    public BundleHash GetAssetBundleHash(string? bundleName) =>
        bundleName is not null && _byName.TryGetValue(bundleName, out var bundle) ? bundle.Hash : BundleHash.Zero;

    private void Visit(string root, HashSet<string> seen, List<string> order)
    {
        // Post-order walk without recursion: a name is written once all its dependencies are.
        var path = new Stack<(string Name, int Next)>();
        path.Push((root, 0));
        while (path.Count > 0)
        {
            var (name, next) = path.Pop();

            // A dependency the manifest does not list has no dependencies of its own to walk.
            var dependencies = _byName.TryGetValue(name, out var listed) ? listed.Dependencies : [];
            if (next == dependencies.Length)
            {
                if (name != root)
                {
                    order.Add(name);
                }

                continue;
            }

            path.Push((name, next + 1));
            if (seen.Add(dependencies[next]))
            {
                path.Push((dependencies[next], 0));
            }
        }
    }

    private string? FindCycle()
    {
        // 0 unvisited, 1 on the current path, 2 done; iterative so that a long chain cannot overflow the stack.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var start in _bundles)
        {
            if (state.GetValueOrDefault(start) != 0)
            {
                continue;
            }

            var path = new Stack<(string Name, int Next)>();
            path.Push((start, 0));
            state[start] = 1;
            while (path.Count > 0)
            {
                var (name, next) = path.Pop();
                var dependencies = _byName.TryGetValue(name, out var listed) ? listed.Dependencies : [];
                if (next == dependencies.Length)
                {
                    state[name] = 2;
                    continue;
                }

                path.Push((name, next + 1));
                var dependency = dependencies[next];
                switch (state.GetValueOrDefault(dependency))
                {
                    case 1:
                        return string.Join(" -> ", path.Reverse().Select(p => p.Name).Append(dependency));
                    case 0:
                        state[dependency] = 1;
                        path.Push((dependency, 0));
                        break;
                }
            }
        }

        return null;
    }
}

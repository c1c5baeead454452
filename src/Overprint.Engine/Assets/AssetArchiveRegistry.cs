namespace Overprint.Engine.Assets;

/// <summary>The archives open in the process, by bundle name; cross-bundle references are resolved through it.</summary>
public static class AssetArchiveRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<AssetArchive>> ByName = new(StringComparer.Ordinal);

    /// <summary>The most recently opened archive of the bundle that is still open, or null.</summary>
    public static AssetArchive? Find(string? bundleName)
    {
        if (bundleName is null)
        {
            return null;
        }

        lock (Gate)
        {
            return ByName.TryGetValue(bundleName, out var list) ? list[^1] : null;
        }
    }

    public static IReadOnlyList<AssetArchive> OpenArchives()
    {
        lock (Gate)
        {
            return ByName.Values.SelectMany(l => l).ToList();
        }
    }

    internal static void Add(AssetArchive archive)
    {
        if (archive.BundleName.Length == 0)
        {
            return;
        }

        lock (Gate)
        {
            if (!ByName.TryGetValue(archive.BundleName, out var list))
            {
                ByName[archive.BundleName] = list = [];
            }

            list.Add(archive);
        }
    }

    internal static void Remove(AssetArchive archive)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(archive.BundleName, out var list) && list.Remove(archive) && list.Count == 0)
            {
                ByName.Remove(archive.BundleName);
            }
        }
    }
}

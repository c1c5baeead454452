namespace Overprint.Engine.Assets;

/// <summary>An archive's validated table of contents.</summary>
internal sealed class ArchiveTable(string bundleName, ArchiveEntry[] entries, long dataStart)
{
    private readonly Dictionary<string, int> _index = BuildIndex(entries);

    public string BundleName { get; } = bundleName;

    /// <summary>The entries in build order.</summary>
    public ArchiveEntry[] Entries { get; } = entries;

    /// <summary>Position of the data region in the archive.</summary>
    public long DataStart { get; } = dataStart;

    public bool TryFind(string name, out ArchiveEntry entry)
    {
        if (_index.TryGetValue(name, out var i))
        {
            entry = Entries[i];
            return true;
        }

        entry = default;
        return false;
    }

    private static Dictionary<string, int> BuildIndex(ArchiveEntry[] entries)
    {
        var index = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++)
        {
            index.Add(entries[i].Name, i);
        }

        return index;
    }
}

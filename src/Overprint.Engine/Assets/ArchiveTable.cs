namespace Overprint.Engine.Assets;

/// <summary>An archive's validated table of contents.</summary>
/// <param name="index">Entry position by name.</param>
internal sealed class ArchiveTable(string bundleName, ArchiveEntry[] entries, Dictionary<string, int> index, long dataStart)
{
    private readonly Dictionary<string, int> _index = index;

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
}

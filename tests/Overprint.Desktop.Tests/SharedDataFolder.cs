namespace Overprint.Desktop.Tests;

/// <summary>One embedded data folder for the tests of a class, so only the first start makes the sample content.</summary>
public sealed class SharedDataFolder : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-shared-data");

    public string Path => _dir.FullName;

    public void Dispose() => _dir.Delete(recursive: true);
}

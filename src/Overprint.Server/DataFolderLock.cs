namespace Overprint.Server;

/// <summary>
/// An exclusive lock on a data folder for the life of one server, so no other server process writes
/// there meanwhile: what the folder holds that no catalogue names (upload spools, half-added files)
/// was then left by a process that ended, and can be removed at start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock; an <see cref="InvalidOperationException"/> when another process holds it.</summary>
    public static DataFolderLock Take(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new InvalidOperationException($"The data folder {dataFolder} is in use by another server ({e.Message}).", e);
        }
    }

    public void Dispose() => _file.Dispose();
}

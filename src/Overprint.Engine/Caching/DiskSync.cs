/*
 * Pushes a folder's own entries to disk by opening it through libc, calling fsync on the
 * descriptor and closing it, with no result reported to the caller.
 */
using System.Runtime.InteropServices;

namespace Overprint.Engine.Caching;

/// <summary>Flushes a folder's entries to disk, so a rename into it survives a crash.</summary>
internal static class DiskSync
{
    private const int ReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY on Linux

    public static void FlushFolder(string path)
    {
        // Other systems leave here, before the first libc call makes the runtime look for that
        // library.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = Open(path, ReadOnlyDirectory);
        // A negative descriptor means open failed, for example on a missing folder, so there is
        // nothing to flush or close.
        if (fd < 0)
        {
            return;
        }

        _ = Fsync(fd);
        _ = Close(fd);
    }

    /// <summary>
    /// The byte array reaches C as it is, so the appended zero must end the path.
    /// </summary>
    private static int Open(string path, int flags) => OpenNative(System.Text.Encoding.UTF8.GetBytes(path + "\0"), flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}

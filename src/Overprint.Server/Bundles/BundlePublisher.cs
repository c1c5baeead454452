/*
 * Walks a build two levels deep, version folders then platform folders, and publishes each
 * platform folder on its own. Publish filters both levels through Plain and hands each platform to
 * PublishPlatform, which copies the files into a staging folder and lets Swap put it in place. One
 * skipped list is passed along, so names refused at any level end in the same report. An I/O or
 * access failure stops the run and comes back as the report's Error.
 */
using System.Runtime.InteropServices;

namespace Overprint.Server.Bundles;

/// <summary>
/// Copies a bundle build (<c>&lt;version&gt;/&lt;platform&gt;/&lt;files&gt;</c>) into the served bundles folder.
/// Each platform folder is staged beside its target, flushed, and swapped in with one rename, so a
/// client sees the old set or the new one, never a mixture.
/// </summary>
public static class BundlePublisher
{
    public sealed record PublishedFolder(string Version, string Platform, int Files, long Bytes);

    /// <summary>
    /// A null Error means at least one platform was published, even when Skipped has entries. A set
    /// Error can still come with published folders: those finished before the failure.
    /// </summary>
    public sealed record Report(IReadOnlyList<PublishedFolder> Published, IReadOnlyList<string> Skipped, string? Error);

    public static Report Publish(string buildFolder, string bundlesFolder)
    {
        var published = new List<PublishedFolder>();
        var skipped = new List<string>();
        var build = new DirectoryInfo(buildFolder);
        if (!build.Exists)
        {
            return new Report(published, skipped, $"No bundle build at {buildFolder}.");
        }

        try
        {
            foreach (var version in Plain(build.EnumerateDirectories(), skipped))
            {
                foreach (var platform in Plain(version.EnumerateDirectories(), skipped))
                {
                    published.Add(PublishPlatform(platform, Path.Combine(bundlesFolder, version.Name), version.Name, skipped));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is rolled back: platforms swapped in before the failure stay live and are
            // listed.
            return new Report(published, skipped, "Publishing failed: " + e.Message);
        }

        return published.Count == 0
            ? new Report(published, skipped, $"{buildFolder} holds no <version>/<platform>/ folders.")
            : new Report(published, skipped, null);
    }

    private static PublishedFolder PublishPlatform(DirectoryInfo source, string versionFolder, string version, List<string> skipped)
    {
        Directory.CreateDirectory(versionFolder);
        var target = Path.Combine(versionFolder, source.Name);
        // Staging shares the target's parent, so the swap is a rename within one folder, not a
        // second copy. The GUID keeps the name apart from that of any other run.
        var staging = Path.Combine(versionFolder, $".staging-{source.Name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            var files = 0;
            long bytes = 0;
            foreach (var file in source.EnumerateFileSystemInfos())
            {
                // Only regular files directly in the platform folder are copied. Subfolders, links
                // and dot names are reported as skipped, not descended into or followed.
                if (file is not FileInfo regular || file.LinkTarget is not null || !SafeFilePath.IsSafeSegment(file.Name) || file.Name.StartsWith('.'))
                {
                    skipped.Add(Path.Combine(version, source.Name, file.Name));
                    continue;
                }

                var copy = Path.Combine(staging, regular.Name);
                using (var input = regular.OpenRead())
                using (var output = new FileStream(copy, FileMode.CreateNew, FileAccess.Write))
                {
                    input.CopyTo(output);
                    // The data must reach the disk before the swap makes the file visible under
                    // its final name.
                    output.Flush(flushToDisk: true);
                }

                // StaticFileEndpoint forms the ETag and Last-Modified from length and write time,
                // so keeping the time lets clients' cached copies of unchanged files stay valid.
                // It is set after the streams close, since writing would change it.
                File.SetLastWriteTimeUtc(copy, regular.LastWriteTimeUtc);
                files++;
                bytes += regular.Length;
            }

            Swap(staging, target);
            // Staging now holds the previous set, or is gone if there was none.
            DeleteQuietly(staging);
            return new PublishedFolder(version, source.Name, files, bytes);
        }
        catch
        {
            DeleteQuietly(staging);
            throw;
        }
    }

    /// <summary>Puts <paramref name="staging"/> at <paramref name="target"/>; the old target, if any, ends at <paramref name="staging"/>.</summary>
    private static void Swap(string staging, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(staging, target);
            return;
        }

        if (OperatingSystem.IsLinux() && RenameAt2(AtCurrentFolder, Encode(staging), AtCurrentFolder, Encode(target), RenameExchange) == 0)
        {
            return;
        }

        // Without an atomic exchange, the old folder steps aside for the moment of one rename.
        var old = staging + ".old";
        // Both branches must end with the old set at the staging path, because the caller deletes
        // only that.
        Directory.Move(target, old);
        Directory.Move(staging, target);
        Directory.Move(old, staging);
    }

    private static IEnumerable<DirectoryInfo> Plain(IEnumerable<DirectoryInfo> folders, List<string> skipped)
    {
        // This iterator runs only as Publish's loops pull from it, so listing errors surface
        // inside Publish's try block.
        foreach (var folder in folders.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (folder.LinkTarget is not null || !SafeFilePath.IsSafeSegment(folder.Name) || folder.Name.StartsWith('.'))
            {
                skipped.Add(folder.FullName);
                continue;
            }

            yield return folder;
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a warning, so that a failed cleanup neither undoes a finished swap nor hides
            // the exception being rethrown.
            Console.Error.WriteLine($"Could not remove {folder}: {e.Message}");
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint RenameExchange = 2;

    /// <summary>
    /// The native call reads up to a zero byte, which a marshalled byte array does not add.
    /// </summary>
    private static byte[] Encode(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int oldFolder, byte[] oldPath, int newFolder, byte[] newPath, uint flags);
}

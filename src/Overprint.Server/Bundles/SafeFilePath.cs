namespace Overprint.Server.Bundles;

/// <summary>
/// Maps a request path below a served folder to a file in it, refusing anything that could lead
/// outside: dot segments, backslashes, empty or absolute segments, control characters and symbolic links.
/// </summary>
public static class SafeFilePath
{
    /// <summary>The file for <paramref name="relativePath"/> (segments separated by "/") inside <paramref name="root"/>, or null.</summary>
    public static string? Resolve(string root, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(relativePath))
        {
            return null;
        }

        var segments = relativePath.Split('/');
        if (!segments.All(IsSafeSegment))
        {
            return null;
        }

        var fullRoot = Path.GetFullPath(root);
        var current = fullRoot;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = new FileInfo(current);
            if (!info.Exists)
            {
                info = new DirectoryInfo(current);
                if (!info.Exists)
                {
                    return null;
                }
            }

            // No link is followed, wherever it points.
            if (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                return null;
            }
        }

        var full = Path.GetFullPath(current);
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>A plain name: not empty, not "." or "..", no separators, drive colons or control characters.</summary>
    public static bool IsSafeSegment(string segment) =>
        segment.Length is > 0 and <= 255 && segment != "." && segment != ".." &&
        !segment.Any(c => c is '\\' or '/' or ':' || char.IsControl(c));
}

using System.Globalization;

namespace Overprint.Vision.Cloud;

/// <summary>
/// The device database: the images of recognised targets, kept in a folder so that the tracker has
/// them without asking the service again, also after a restart. An entry is keyed by the target's id
/// and the time it was last updated; a newer version replaces the older ones.
/// </summary>
/// <remarks>Thread-safe as long as one process uses the folder; entries are written to a temporary name and moved into place.</remarks>
public sealed class DeviceDatabase
{
    private const string Extension = ".image";

    public DeviceDatabase(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>Makes sure the folder exists and can be listed; false with the reason when it cannot.</summary>
    public bool TryOpen(out string? problem)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            _ = Directory.EnumerateFiles(Folder).FirstOrDefault();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>A target id that can name a file: letters, digits, '-' and '_', at most 64 of them.</summary>
    public static bool IsValidId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The stored image of the target's version decoded to grey; null when there is none. A damaged entry is deleted.</summary>
    public TargetImage? TryRead(string id, DateTimeOffset updated)
    {
        var path = PathOf(id, updated);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var image = TargetImage.Decode(bytes);
        if (image is null)
        {
            TryDelete(path);
        }

        return image;
    }

    /// <summary>Stores the target's image bytes for its version and removes its older versions; false when the folder cannot be written.</summary>
    public bool Write(string id, DateTimeOffset updated, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var path = PathOf(id, updated);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            foreach (var older in Directory.EnumerateFiles(Folder, id + "@*" + Extension))
            {
                if (!string.Equals(older, path, StringComparison.Ordinal))
                {
                    TryDelete(older);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Where the version's entry lives; the id must be valid.</summary>
    public string PathOf(string id, DateTimeOffset updated)
    {
        if (!IsValidId(id))
        {
            throw new ArgumentException($"\"{id}\" cannot name a device database entry.", nameof(id));
        }

        return Path.Combine(Folder, id + "@" + updated.UtcTicks.ToString(CultureInfo.InvariantCulture) + Extension);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write of the same target to replace.
        }
    }
}

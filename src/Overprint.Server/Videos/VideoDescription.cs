namespace Overprint.Server.Videos;

/// <summary>The JSON description of a hosted video: id, title, duration in seconds and its files.</summary>
public sealed record VideoDescription(int Id, string Title, double Duration, IReadOnlyList<VideoDescription.FileEntry> Files)
{
    /// <summary>One file: quality name, picture size, size in bytes, content type, and its link relative to the service.</summary>
    public sealed record FileEntry(string Quality, int Width, int Height, long Size, string Type, string Link);
}

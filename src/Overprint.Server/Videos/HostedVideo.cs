namespace Overprint.Server.Videos;

/// <summary>A video of the catalogue: numeric id, title, duration in seconds (0 when unknown) and its files by quality.</summary>
public sealed record HostedVideo(int Id, string Title, double Duration, IReadOnlyList<VideoFile> Files);

namespace Overprint.Server.Videos;

/// <summary>One quality of a hosted video; <paramref name="StoredName"/> is the catalogue's own file name inside the video's folder.</summary>
public sealed record VideoFile(string Quality, int Width, int Height, long Size, string ContentType, string StoredName);

using System.Text.Json.Serialization;

namespace Overprint.Engine.Contracts;

/// <summary>The JSON description of a hosted video at <c>/videos/{id}</c>: id, title, duration in seconds and its files.</summary>
public sealed record VideoDescription(
    [property: JsonPropertyName(VideoDescription.Members.Id)] int Id,
    [property: JsonPropertyName(VideoDescription.Members.Title)] string Title,
    [property: JsonPropertyName(VideoDescription.Members.Duration)] double Duration,
    [property: JsonPropertyName(VideoDescription.Members.Files)] IReadOnlyList<VideoDescription.FileEntry> Files)
{
    /// <summary>The description's address on the service, relative to its root.</summary>
    public static string PathOf(int id) => "/videos/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One file: quality name, picture size, size in bytes, content type, and its link relative to the service.</summary>
    public sealed record FileEntry(
        [property: JsonPropertyName(Members.Quality)] string Quality,
        [property: JsonPropertyName(Members.Width)] int Width,
        [property: JsonPropertyName(Members.Height)] int Height,
        [property: JsonPropertyName(Members.Size)] long Size,
        [property: JsonPropertyName(Members.Type)] string Type,
        [property: JsonPropertyName(Members.Link)] string Link);

    /// <summary>The JSON member names, for readers that take the description apart by hand.</summary>
    public static class Members
    {
        public const string Id = "id";
        public const string Title = "title";
        public const string Duration = "duration";
        public const string Files = "files";
        public const string Quality = "quality";
        public const string Width = "width";
        public const string Height = "height";
        public const string Size = "size";
        public const string Type = "type";
        public const string Link = "link";
    }
}

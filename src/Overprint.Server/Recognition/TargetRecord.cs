using System.Data.Common;

namespace Overprint.Server.Recognition;

/// <summary>One row of the target database.</summary>
public sealed record TargetRecord(
    string Id,
    string Name,
    double Width,
    string Metadata,
    int Rating,
    string ImageFormat,
    int ImageWidth,
    int ImageHeight,
    DateTimeOffset Created,
    DateTimeOffset Updated)
{
    /// <summary>The columns every catalogue stores a target in, in the order <see cref="Read"/> reads them.</summary>
    public const string Columns = "id, name, width, metadata, rating, image_format, image_width, image_height, created, updated";

    /// <summary>Every row of <paramref name="reader"/>; <paramref name="date"/> reads a time column as the catalogue stores it.</summary>
    public static List<TargetRecord> Read(DbDataReader reader, Func<DbDataReader, int, DateTimeOffset> date)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(date);
        var result = new List<TargetRecord>();
        while (reader.Read())
        {
            result.Add(new TargetRecord(
                reader.GetString(0),
                reader.GetString(1),
                reader.GetDouble(2),
                reader.GetString(3),
                reader.GetInt32(4),
                reader.GetString(5),
                reader.GetInt32(6),
                reader.GetInt32(7),
                date(reader, 8),
                date(reader, 9)));
        }

        return result;
    }
}

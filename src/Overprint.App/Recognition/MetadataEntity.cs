using Overprint.Engine.Serialization;

namespace Overprint.App.Recognition;

/// <summary>
/// The metadata of a cloud target: a JSON object of strings that says what to show on the page.
/// "Type" is "Vimeo" (with the video id in "Value") or "AssetBundle" (with "BundleName" and "AssetName").
/// </summary>
/// <remarks>Created by parsing and then shared by reference; nobody changes its fields afterwards.</remarks>
public sealed class MetadataEntity : AbstractEntity<MetadataEntity>
{
    public string? Type;
    public string? Value;
    public string? BundleName;
    public string? AssetName;

    public MetadataEntity()
    {
    }

    public MetadataEntity(string? type, string? value, string? bundleName, string? assetName)
    {
        Type = type;
        Value = value;
        BundleName = bundleName;
        AssetName = assetName;
    }

    /// <summary>
    /// Reads the metadata text. A blank text gives a record with every field absent; a text that is not
    /// a readable JSON object gives null. Members that are missing, or are not JSON strings, leave their
    /// field absent; other members are ignored.
    /// </summary>
    public static new MetadataEntity? FromJSON(string? json) =>
        string.IsNullOrWhiteSpace(json) ? new MetadataEntity() : JsonUtility.FromJson<MetadataEntity>(json);

    /// <summary>Writes the record as one compact JSON object in field order; absent fields are left out.</summary>
    public override string ToJSON() => JsonUtility.ToJson(this);
}

using Overprint.Engine.Core;
using Overprint.Engine.Serialization;

namespace Overprint.Engine.Platform;

/// <summary>
/// Configuration assets by resource path: "A/B" is the JSON file Resources/A/B.json below <see cref="Root"/>,
/// read onto the public fields of a new object by name.
/// </summary>
public static class Resources
{
    /// <summary>The folder that holds Resources/; the application's folder unless set.</summary>
    public static string Root { get; set; } = AppContext.BaseDirectory;

    /// <summary>Loads the asset at <paramref name="path"/>; null, with an error in the log naming the path, when it is missing or malformed.</summary>
    public static T? Load<T>(string path)
        where T : class, new()
    {
        var file = Locate(path);
        if (file is null)
        {
            Log.Error("Configuration asset \"{0}\" could not be found: the path is not a valid resource path", path ?? "");
            return null;
        }

        if (!File.Exists(file))
        {
            Log.Error("Configuration asset \"{0}\" could not be found at {1}", path!, file);
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Configuration asset \"{0}\" could not be read: {1}", path!, e.Message);
            return null;
        }

        if (!JsonUtility.TryFromJson<T>(text, out var asset, out var error))
        {
            Log.Error("Configuration asset \"{0}\" is malformed: {1}", path!, error ?? "");
            return null;
        }

        return asset;
    }

    /// <summary>The file of a resource path, or null when the path would leave the resources folder.</summary>
    internal static string? Locate(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(path)
            || path.Split('/').Any(part => part is "" or "." or ".."))
        {
            return null;
        }

        return Path.Combine(Root, "Resources", path + ".json");
    }
}

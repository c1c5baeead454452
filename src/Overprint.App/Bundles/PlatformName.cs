using Overprint.Engine.Platform;

namespace Overprint.App.Bundles;

/// <summary>The name under which bundles are built for the running platform; the root bundle of a platform carries it.</summary>
public static class PlatformName
{
    /// <summary>"Android" inside the editor, otherwise the engine's identifier of the running platform.</summary>
    public static string Current => ApplicationInfo.IsEditor ? "Android" : ApplicationInfo.Platform;

    /// <summary>True when <paramref name="bundleName"/> is exactly the platform name; an absent name never is.</summary>
    public static bool IsPlatform(string? bundleName) => string.Equals(bundleName, Current, StringComparison.Ordinal);
}

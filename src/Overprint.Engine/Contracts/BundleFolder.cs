namespace Overprint.Engine.Contracts;

/// <summary>The bundle server's folder names: one folder per build of the app, one per platform inside it.</summary>
public static class BundleFolder
{
    /// <summary>The application's version text, "_", and the engine's version text.</summary>
    public static string Version(string appVersion, string engineVersion) => appVersion + "_" + engineVersion;

    /// <summary>A build's folder of one platform, relative to the bundle root: <c>{app}_{engine}/{platform}</c>.</summary>
    public static string Of(string version, string platform) => version + "/" + platform;
}

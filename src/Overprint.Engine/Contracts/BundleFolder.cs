namespace Overprint.Engine.Contracts;

/// <summary>The bundle server's folder names: one folder per build of the app, one per platform inside it.</summary>
public static class BundleFolder
{
    /// <summary>
    /// The platform names an app asks for: the desktop players', "Android" (also the editor's) and
    /// "IPhonePlayer". The root manifest bundle of a platform carries its name.
    /// </summary>
    public static readonly IReadOnlyList<string> Platforms = ["LinuxPlayer", "WindowsPlayer", "OSXPlayer", "Android", "IPhonePlayer"];

    /// <summary>The application's version text, "_", and the engine's version text.</summary>
    public static string Version(string appVersion, string engineVersion) => appVersion + "_" + engineVersion;

    /// <summary>A build's folder of one platform, relative to the bundle root: <c>{app}_{engine}/{platform}</c>.</summary>
    public static string Of(string version, string platform) => version + "/" + platform;
}

using System.Reflection;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Platform;

/// <summary>What the running application and platform are: versions, platform identifier, editor flag, web browser.</summary>
public static class ApplicationInfo
{
    private static string? _version;

    /// <summary>The application's version text, from the entry assembly (for example "0.1.0").</summary>
    public static string Version
    {
        get => _version ??= ReadVersion(Assembly.GetEntryAssembly() ?? typeof(ApplicationInfo).Assembly);
        set => _version = value;
    }

    /// <summary>The engine's version text.</summary>
    public static string EngineVersion { get; } = ReadVersion(typeof(ApplicationInfo).Assembly);

    /// <summary>The engine's identifier of the running platform: "LinuxPlayer", "WindowsPlayer" or "OSXPlayer".</summary>
    public static string Platform { get; } =
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>True when the app runs inside the editor (the inspector is shown).</summary>
    public static bool IsEditor { get; set; }

    /// <summary>Opens an http or https address in the system's web browser; any other address is refused and logged.</summary>
    public static bool OpenUrl(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Refused to open \"{0}\": only http and https addresses are opened", address ?? "");
            return false;
        }

        (EngineLoop.BackEnd<IUrlOpener>() ?? SystemBrowser.Instance).Open(uri);
        return true;
    }

    private static string ReadVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

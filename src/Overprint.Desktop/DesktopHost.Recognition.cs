/*
 * Gathers what cloud recognition needs and installs it on the engine loop. StartRecognition fixes
 * the data folder, has ClientSettings settle the service address and keys, and passes the result
 * on with the embedded services' own address and marker page. Configured values take precedence,
 * and the embedded services only fill gaps.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Server.Security;
using Overprint.Vision.Cloud;

namespace Overprint.Desktop;

internal static partial class DesktopHost
{
    /// <summary>Cloud recognition over the installed camera and tracker, with the app's scene.</summary>
    private static RecognitionRoad StartRecognition(EngineLoop loop, DesktopOptions options, Uri? services)
    {
        var dataFolder = Path.GetFullPath(options.DataFolder ?? Embedded.EmbeddedServices.DefaultDataFolder());
        return RecognitionRoad.Install(loop, ClientSettings(options, services, dataFolder), services?.AbsoluteUri, services is null ? null : new Uri(services, "markers/").AbsoluteUri);
    }

    /// <summary>
    /// The recognition client's settings: the embedded services' address and client keys in embedded
    /// mode, unless the command line, the environment or the settings file name another service.
    /// </summary>
    private static RecognitionClientSettings ClientSettings(DesktopOptions options, Uri? services, string dataFolder)
    {
        var file = Path.Combine(ConfigFolder(), RecognitionClientSettings.FileName);
        // Problems found while resolving are only logged below; startup goes on with the settings
        // that were returned.
        var settings = RecognitionClientSettings.Resolve(options.Recognition, Environment.GetEnvironmentVariable, file, out var problems);
        foreach (var problem in problems)
        {
            Log.Warning("Recognition setting ignored: {0}", problem);
        }

        // A configured address returns before the embedded keys are read, so those keys are never
        // paired with another service.
        if (settings.ServiceAddress is not null || services is null)
        {
            return settings;
        }

        var keys = AccessKeys.TryRead(dataFolder, Environment.GetEnvironmentVariable, out var keyProblem);
        if (keys is null)
        {
            Log.Warning("The embedded services' client keys cannot be read ({0}); queries will be refused", keyProblem ?? "no keys");
        }

        // Each key is filled separately, so a configured access key is kept even when the secret
        // key comes from the data folder. If the keys could not be read, a missing one stays null.
        return settings with
        {
            ServiceAddress = services,
            AccessKey = settings.AccessKey ?? keys?.Client.AccessKey,
            SecretKey = settings.SecretKey ?? keys?.Client.SecretKey,
        };
    }

    /// <summary>$XDG_CONFIG_HOME/overprint, else ~/.config/overprint.</summary>
    private static string ConfigFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A blank variable counts as unset; otherwise the path would become relative to the
        // working directory.
        if (string.IsNullOrWhiteSpace(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(root, "overprint");
    }
}

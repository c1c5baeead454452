using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Serialization;
using Overprint.Engine.Testing;
using Overprint.TestSupport;

namespace Overprint.App.Tests.Support;

/// <summary>
/// A headless scene for the bundle manager: a test host, a loopback bundle server, the manager's
/// configuration asset in a fresh resources folder, a fresh download cache, editor mode (platform
/// "Android") and a recorder of the bundle events.
/// </summary>
internal sealed class ManagerScene : IDisposable
{
    private static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A scene whose manager has the network switched off, so the connectivity check ends at once.</summary>
    public static ManagerScene Offline() => new(c => c.debug_disableNetwork = true);

    public ManagerScene(Action<VXBundleManagerConfig>? configure = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "overprint-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Server.Ok("online", "ok"u8.ToArray());
        Config = new VXBundleManagerConfig
        {
            pingAddresses = [],
            connectionTestPingTimeout = 0,
            androidTestUrl = Server.Url("online"),
            appleTestUrl = Server.Url("apple-online"),
            connectionTestUrlTimeout = 5,
            localRootPath = Path.Combine(Folder, "local"),
            remoteRootPath = Server.Url("bundles"),
            debug_disableNetwork = false,
        };
        configure?.Invoke(Config);
        WriteConfig(Config);
        Resources.Root = Folder;
        Host = new TestHost();
        BundleCacheRegistry.SetDefaultFolder(Path.Combine(Folder, "cache"));
        ApplicationInfo.IsEditor = true;
    }

    public string Folder { get; }

    public VXBundleManagerConfig Config { get; }

    public LoopbackHttpServer Server { get; } = new();

    public TestHost Host { get; }

    public BundleEvents Events { get; } = new();

    public VXBundleManager Manager => VXBundleManager.Instance;

    /// <summary>The server folder of this build and platform below the configured root, as a server path.</summary>
    public string PlatformFolder => "bundles/" + VXAssetBundle.VERSION_STRING + "/" + PlatformName.Current + "/";

    public IEnumerable<string> Logged(LogType type) => Host.Messages(type);

    /// <summary>Steps frames while the server and the transfer threads work, until the condition holds.</summary>
    public void Pump(Func<bool> condition, string what) => Host.PumpUntil(condition, RealTimeout, what);

    /// <summary>Steps frames until the bundle of that name has reported completion.</summary>
    public VXAssetBundle PumpUntilComplete(string name)
    {
        Pump(() => Events.HasCompleted(name), "the completion of " + name);
        return Events.Completed.First(b => b.BundleName == name);
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public IReadOnlyList<Engine.Assets.BundleHash> CachedVersions(string bundleName) =>
        BundleCacheRegistry.CurrentCache.GetCachedVersions(bundleName);

    /// <summary>No file is left in the cache's incoming folder.</summary>
    public bool NothingHalfWritten()
    {
        var incoming = Path.Combine(BundleCacheRegistry.CurrentCache.Path, ".incoming");
        return !Directory.Exists(incoming) || Directory.EnumerateFileSystemEntries(incoming).Count() == 0;
    }

    public void Dispose()
    {
        Events.Dispose();
        Host.Dispose();
        Server.Dispose();
        Resources.Root = AppContext.BaseDirectory;
        ApplicationInfo.IsEditor = false;
        VXAssetBundle.DownloadTimeoutSeconds = 30;
        VXBundleManager.RunningPlatform = () => ApplicationInfo.Platform;
        VXBundleManager.StartPing = address => new Engine.Networking.Ping(address);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    private void WriteConfig(VXBundleManagerConfig config)
    {
        var file = Path.Combine(Folder, "Resources", "Quillmere", "BundleManagerConfiguration.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonUtility.ToJson(config, pretty: true));
    }
}

/*
 * Checks how the bundle manager's configuration asset is parsed, how its values reach a new
 * manager, and that the configuration in the desktop source tree names loopback hosts. Two of the
 * tests point the static Resources.Root at a folder and then load the asset by its path constant,
 * so the root has to be set before the load. The other goes through ManagerScene, whose callback
 * edits the configuration before the manager is created.
 */
using System.Net;
using Overprint.App.Manager;
using Overprint.App.Tests.Support;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerConfigTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("overprint-config-").FullName;

    public void Dispose()
    {
        // The root is static, so it is put back before the folder it may point at is deleted;
        // later tests would otherwise resolve assets in a folder that is gone.
        Resources.Root = AppContext.BaseDirectory;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void TheEightKeysAreReadFromTheConfigurationAsset()
    {
        var file = Path.Combine(_folder, "Resources", "Quillmere", "BundleManagerConfiguration.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """
            {
              "pingAddresses": ["127.0.0.1", "127.0.0.2"],
              "connectionTestPingTimeout": 1.5,
              "androidTestUrl": "http://127.0.0.1:5080/a",
              "appleTestUrl": "http://127.0.0.1:5080/i",
              "connectionTestUrlTimeout": 7,
              "localRootPath": "/data/bundles",
              "remoteRootPath": "http://127.0.0.1:5080/bundles/",
              "debug_disableNetwork": true
            }
            """);
        Resources.Root = _folder;

        var config = Resources.Load<VXBundleManagerConfig>(VXBundleManagerConfig.ResourcePath)!;

        Assert.Equal(["127.0.0.1", "127.0.0.2"], config.PingAddresses);
        // 1.5 has an exact float form, so the comparison needs no tolerance.
        Assert.Equal(1.5f, config.ConnectionTestPingTimeout);
        Assert.Equal("http://127.0.0.1:5080/a", config.AndroidTestUrl);
        Assert.Equal("http://127.0.0.1:5080/i", config.AppleTestUrl);
        Assert.Equal(7, config.ConnectionTestUrlTimeout);
        Assert.Equal("/data/bundles", config.LocalRootPath);
        Assert.Equal("http://127.0.0.1:5080/bundles/", config.RemoteRootPath);
        Assert.True(config.Debug_DisableNetwork);
    }

    [Fact]
    public void TheManagerCopiesTheConfigurationOnCreation()
    {
        using var scene = new ManagerScene(c => c.localRootPath = "/srv/local-bundles");

        Assert.Equal("/srv/local-bundles", scene.Manager.LocalRootPath);
        // No load was requested, so no connectivity check has run.
        Assert.False(scene.Manager.CanConnect);
        Assert.Empty(scene.Manager.RegisteredBundles);
    }

    [Fact]
    public void TheConfigurationThatShipsWithTheAppPointsOnlyAtLoopback()
    {
        Resources.Root = Path.Combine(RepositoryRoot(), "src", "Overprint.Desktop");

        var config = Resources.Load<VXBundleManagerConfig>(VXBundleManagerConfig.ResourcePath)!;

        Assert.NotNull(config);
        Assert.False(config.Debug_DisableNetwork);
        Assert.True(config.ConnectionTestUrlTimeout > 0);
        Assert.All(config.PingAddresses, a => Assert.True(IsLoopback(a), a));
        foreach (var url in new[] { config.AndroidTestUrl, config.AppleTestUrl, config.RemoteRootPath })
        {
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri), url);
            Assert.True(IsLoopback(uri!.Host), url);
        }
    }

    /// <summary>
    /// The pattern needs four bytes starting with 127. The name "localhost" does not parse, and
    /// "::1" gives sixteen bytes, so both are refused.
    /// </summary>
    private static bool IsLoopback(string host) =>
        IPAddress.TryParse(host, out var ip) && ip.GetAddressBytes() is [127, _, _, _];

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder; Parent is null above the drive's root, which ends
        // the loop and leads to the exception.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Overprint.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}

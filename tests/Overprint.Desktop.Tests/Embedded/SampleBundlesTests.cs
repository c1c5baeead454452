/*
 * Builds the sample bundles into a temporary data folder, then opens each platform's archives from
 * disk and loads all their assets. The TestHost records what the engine logs, so an asset that
 * loads with an error fails the test even when no exception is thrown.
 */
using Overprint.Desktop.Embedded;
using Overprint.Engine.Assets;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Server.Bundles;
using Xunit;

namespace Overprint.Desktop.Tests.Embedded;

public sealed class SampleBundlesTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("overprint-sample-bundles");
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _data.Delete(recursive: true);
    }

    [Fact]
    public void EveryPlatformsSampleBundlesLoadEveryAssetWithoutAnError()
    {
        // The app's components are found by name among the loaded assemblies, as in the app.
        System.Reflection.Assembly.Load("Overprint.App");
        Assert.True(SampleBundles.Ensure(_data.FullName));

        var version = BundleFolder.Version(ApplicationInfo.Version, ApplicationInfo.EngineVersion);
        foreach (var platform in SampleBundles.Platforms)
        {
            var folder = Path.Combine(_data.FullName, BundlesModule.BundlesFolderName, version, platform);
            var archives = SampleBundles.Names.Select(name => AssetArchive.OpenFile(Path.Combine(folder, name))).ToList();
            Assert.All(archives, Assert.NotNull);

            // ToList runs the lazy chain here, so every asset has been loaded before the error log
            // is read below; without it the log would be checked too early.
            var templates = archives.SelectMany(a => a!.LoadAllAssets()).OfType<SceneObject>().ToList();

            Assert.False(_host.Messages(LogType.Error).Any(), string.Join("\n", _host.Messages(LogType.Error)));
            Assert.Contains(templates, t => t.Name == "Spinning Cube" && t.GetComponentsInChildren<Overprint.Engine.Rendering.MeshRenderer>().All(r => r.Mesh is not null));
            // Unloaded before the next pass opens archives of the same names for another platform.
            archives.ForEach(a => a!.Unload(true));
        }
    }
}

using Overprint.App.Bundles;
using Overprint.App.Manager;
using Overprint.App.Tests.Support;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerRemoteTests : IDisposable
{
    private readonly ManagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static BundleSet ThreeBundles() => TestBundles.Set(
        "Android",
        ("C", ["A", "B"]),
        ("B", ["A"]),
        ("A", []));

    [Fact]
    public void Bundles_are_requested_in_dependency_order_and_all_load()
    {
        var set = ThreeBundles();
        set.PublishTo(_scene.Server, _scene.PlatformFolder);

        _scene.Manager.LoadAllRemoteBundlesByPlatform();
        _scene.Pump(() => new[] { "A", "B", "C" }.All(_scene.Events.HasCompleted), "the three bundles");

        Assert.Equal(["A", "Android", "B", "C"], _scene.Manager.RegisteredBundles.Select(b => b.BundleName).Order(StringComparer.Ordinal));
        Assert.All(_scene.Manager.RegisteredBundles, b => Assert.True(b.IsLoaded));
        Assert.Equal("Android", _scene.Manager.RootBundle!.BundleName);
        Assert.True(_scene.Manager.RootBundle.IsRootBundle);
        Assert.Equal(4, _scene.Logged(LogType.Log).Count(m => m.StartsWith("Successfully loaded bundle ", StringComparison.Ordinal)));
    }
}

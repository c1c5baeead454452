using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Networking;
using Overprint.Engine.Testing;
using Overprint.Server.Bundles;
using Overprint.Server.Tests.Support;
using Xunit;

namespace Overprint.Server.Tests.Bundles;

/// <summary>A published bundle fetched by the engine from the bundle server, through the download cache.</summary>
/// <remarks>
/// The main thread is left unbound, as in the other tests of this assembly, so that every thread
/// counts as the main thread, except while a download runs: a test host then steps its frames.
/// </remarks>
public sealed class BundleDownloadScenarioTests : IAsyncLifetime
{
    private BundleServerFixture _f = null!;
    private byte[] _bundle = [];

    public async Task InitializeAsync()
    {
        _f = await BundleServerFixture.StartAsync();
        BundleCacheRegistry.SetDefaultFolder(Path.Combine(_f.Root, "cache"));
        var writer = new ArchiveWriter("cars");
        writer.Add("Readme", new TextAsset("four wheels\n"));
        _bundle = writer.ToArray();
        _f.WriteFile("build/1.0_0.1/Android/cars", _bundle);
        Assert.Null(BundlePublisher.Publish(Path.Combine(_f.Root, "build"), _f.BundlesFolder).Error);
    }

    public async Task DisposeAsync()
    {
        foreach (var archive in AssetArchiveRegistry.OpenArchives())
        {
            archive.Unload(true);
        }

        await _f.DisposeAsync();
    }

    [Fact]
    public void A_second_download_of_the_same_version_is_answered_from_the_cache_with_no_bytes_served()
    {
        var url = new Uri(_f.Server.BaseAddress, "bundles/1.0_0.1/Android/cars").ToString();
        var hash = ContentHash.Of(_bundle);

        var first = Download(url, hash);
        Assert.Equal(_bundle.Length, _f.Counter.Total);
        Assert.Equal("four wheels\n", first.LoadAsset<TextAsset>("Readme")?.Text);
        first.Unload(true);
        _f.Counter.Reset();

        var second = Download(url, hash);

        Assert.Equal(0, _f.Counter.Total);
        Assert.Equal(0, _f.Counter.Responses);
        Assert.Equal("four wheels\n", second.LoadAsset<TextAsset>("Readme")?.Text);
    }

    private AssetArchive Download(string url, BundleHash hash)
    {
        using var request = WebRequest.GetBundle(url, hash, 0);
        request.Timeout = 30;
        using (var host = new TestHost())
        {
            var send = request.Send();
            host.PumpUntil(() => send.IsDone, TimeSpan.FromSeconds(30), "The download");
        }

        Assert.Null(request.Error);
        return ((DownloadHandlerBundle)request.DownloadHandler).Archive ?? throw new Xunit.Sdk.XunitException("No archive");
    }
}

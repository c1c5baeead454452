/*
 * Tests bundle downloads made through WebRequest.GetBundle, from the HTTP transfer to the opened
 * archive and the cache on disk. Each test has its own loopback server, a temporary folder as the
 * default cache and a generated bundle served at CarsUrl. Run sends a request, pumps the host
 * until it is done and returns the archive, or null if there is none. A request with a version
 * hash goes through the cache, and one without it keeps the bytes in memory. The failure tests
 * share a pattern: the request reports an error, the cache holds nothing, and a following good
 * download still works.
 */
using System.IO.Hashing;
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Networking;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.TestSupport;
using Xunit;
using WebRequest = Overprint.Engine.Networking.WebRequest;

namespace Overprint.Engine.Tests.Networking;

public sealed class DownloadHandlerBundleTests : IDisposable
{
    /// <summary>
    /// A key used purely as a version name: the downloaded bytes are not compared with it, so it
    /// can accompany any archive. Keys made by ContentHash.Of behave differently and are tested
    /// separately.
    /// </summary>
    private static readonly BundleHash Named = new(0, 0, 0, 0x302e3176);
    /// <summary>
    /// An upper limit for the pumping loops, not a delay; a finished request ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TestHost _host = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Archives returned by Run are gathered here so that Dispose can unload them, even when an
    /// assertion has failed.
    /// </summary>
    private readonly List<AssetArchive> _opened = [];
    private readonly BundleCacheFolder _cache;
    private readonly byte[] _bundle = TestBundles.Make("cars", 100_000);

    public DownloadHandlerBundleTests()
    {
        // The registry is static, and requests find their cache through it. Pointing it at the
        // temporary folder keeps the tests away from any other cache.
        _cache = BundleCacheRegistry.SetDefaultFolder(Path.Combine(_folder.Path, "cache"));
        _server.Ok("/v/Android/cars", _bundle);
    }

    public void Dispose()
    {
        // Archives are unloaded before the folder is deleted, so none of them is still in use over
        // cached files at that point.
        foreach (var archive in _opened)
        {
            archive.Unload(true);
        }

        _server.Dispose();
        _folder.Dispose();
        _host.Dispose();
    }

    private string CarsUrl => _server.Url("/v/Android/cars");

    [Fact]
    public void A_plain_download_yields_an_archive_of_the_bytes_and_caches_nothing()
    {
        using var request = WebRequest.GetBundle(CarsUrl, 0);

        var archive = Run(request);

        Assert.False(request.IsNetworkError);
        Assert.Equal("cars", archive?.BundleName);
        // Without a version hash the bytes stay available through Data and nothing is written to
        // the cache.
        Assert.Equal(_bundle, request.DownloadHandler.Data);
        CacheAssert.HoldsNothing(_cache);
    }

    [Fact]
    public void A_cached_download_stores_the_version_and_a_second_request_transfers_nothing()
    {
        using (var first = WebRequest.GetBundle(CarsUrl, Named, 0))
        {
            Assert.Equal("cars", Run(first)?.BundleName);
            Assert.False(((DownloadHandlerBundle)first.DownloadHandler).IsFromCache);
        }

        Assert.True(BundleCacheRegistry.IsVersionCached(CarsUrl, Named));
        // The counters are noted after the first download; finding them unchanged later proves
        // that the second archive came from disk without even a request.
        var sent = _server.BodyBytesSent;
        var requests = _server.Requests;

        using var second = WebRequest.GetBundle(CarsUrl, Named, 0);
        var archive = Run(second);

        Assert.Equal("cars", archive?.BundleName);
        Assert.True(((DownloadHandlerBundle)second.DownloadHandler).IsFromCache);
        Assert.Equal(sent, _server.BodyBytesSent);
        Assert.Equal(requests, _server.Requests);
    }

    [Fact]
    public void A_content_hash_key_accepts_only_bytes_that_hash_to_it()
    {
        var good = ContentHash.Of(_bundle);
        // The hash of three unrelated bytes is a genuine content hash, but not that of the served
        // bundle.
        var wrong = ContentHash.Of([1, 2, 3]);

        using (var refused = WebRequest.GetBundle(CarsUrl, wrong, 0))
        {
            Assert.Null(Run(refused));
            Assert.True(refused.IsNetworkError);
            Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
            Assert.Contains("does not match its version hash", refused.Error, StringComparison.Ordinal);
        }

        // The refused bytes must be gone before the good request, or it could find them in the
        // cache.
        CacheAssert.HoldsNothing(_cache);
        using var accepted = WebRequest.GetBundle(CarsUrl, good, 0);
        Assert.NotNull(Run(accepted));
        Assert.True(_cache.IsVersionCached("cars", good));
    }

    [Fact]
    public void A_checksum_is_checked_against_the_downloaded_bytes()
    {
        var crc = Crc32.HashToUInt32(_bundle);

        // Flipping one bit guarantees a checksum different from the real one. This request is a
        // plain download, while the matching checksum below is tried on a cached one.
        using (var wrong = WebRequest.GetBundle(CarsUrl, crc ^ 1))
        {
            Assert.Null(Run(wrong));
            Assert.True(wrong.IsNetworkError);
            Assert.StartsWith("CRC mismatch", wrong.Error, StringComparison.Ordinal);
        }

        using var right = WebRequest.GetBundle(CarsUrl, Named, crc);
        Assert.NotNull(Run(right));
    }

    [Fact]
    public void Data_that_is_not_an_archive_is_not_cached()
    {
        _server.Ok("/v/Android/junk", new byte[5000]);
        using var request = WebRequest.GetBundle(_server.Url("/v/Android/junk"), Named, 0);

        Assert.Null(Run(request));

        Assert.True(request.IsNetworkError);
        // The bundle name in the message is the last segment of the address.
        Assert.Equal("Downloaded data for bundle junk is not a bundle archive: it does not start with the archive magic", request.Error);
        CacheAssert.HoldsNothing(_cache);
    }

    [Fact]
    public void A_plain_download_that_is_not_an_archive_yields_no_archive_and_no_error()
    {
        _server.Ok("/v/Android/junk", new byte[5000]);
        using var request = WebRequest.GetBundle(_server.Url("/v/Android/junk"), 0);

        Assert.Null(Run(request));

        // A plain download differs from a cached one here: the transfer succeeded, so an
        // unreadable archive is simply null and not an error of the request.
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
    }

    public static TheoryData<string> Faults => ["404", "500", "refused", "timeout", "cut0", "cut1", "cutHalf", "cutAllButOne", "closed"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_server_sets_the_error_leaves_nothing_in_the_cache_and_the_cache_usable(string fault)
    {
        var url = _server.Url("/v/Android/bad");
        switch (fault)
        {
            case "404": _server.Status("/v/Android/bad", "404 Not Found"); break;
            case "500": _server.Status("/v/Android/bad", "500 Internal Server Error"); break;
            case "timeout": _server.Silent("/v/Android/bad"); break;
            // The handler returns without writing anything, so the client sees the connection end
            // with no response at all.
            case "closed": _server.Route("/v/Android/bad", (_, _) => Task.CompletedTask); break;
            case "cut0": _server.CutOff("/v/Android/bad", _bundle, 0); break;
            case "cut1": _server.CutOff("/v/Android/bad", _bundle, 1); break;
            case "cutHalf": _server.CutOff("/v/Android/bad", _bundle, _bundle.Length / 2); break;
            case "cutAllButOne": _server.CutOff("/v/Android/bad", _bundle, _bundle.Length - 1); break;
            case "refused":
                // A second server is started and disposed just to obtain an address on which
                // nothing listens any more.
                using (var other = new LoopbackHttpServer())
                {
                    url = other.Url("/v/Android/bad");
                }

                break;
        }

        using (var request = WebRequest.GetBundle(url, Named, 0))
        {
            // The silent route would otherwise keep the request waiting; one second ends it well
            // inside Patience.
            request.Timeout = 1;
            Assert.Null(Run(request));

            Assert.True(request.IsNetworkError || request.IsHttpError);
            Assert.False(string.IsNullOrEmpty(request.Error));
            // The two status codes count as HTTP errors; the refused, silent, closed and cut-off
            // cases must not.
            Assert.Equal(fault is "404" or "500", request.IsHttpError);
        }

        CacheAssert.HoldsNothing(_cache);
        AssertCacheStillWorks();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(50, 0)] // half
    [InlineData(100, -1)]
    [InlineData(100, 0)] // the data fits, its record does not
    public void A_full_disk_at_any_write_sets_the_error_and_leaves_nothing_in_the_cache(int percent, int offset)
    {
        // The disk's capacity is a share of the bundle plus an offset: 50 and 0 allow half of it,
        // 100 and -1 all but the last byte. Multiplying before dividing keeps the integer division
        // from rounding 50 percent down to zero.
        _cache.WrapWriteStream = new FullDisk((long)_bundle.Length * percent / 100 + offset).Wrap;

        using (var request = WebRequest.GetBundle(CarsUrl, Named, 0))
        {
            Assert.Null(Run(request));

            Assert.True(request.IsNetworkError);
            Assert.StartsWith("Unable to write data", request.Error, StringComparison.Ordinal);
        }

        CacheAssert.HoldsNothing(_cache);
        // The working stream has to be restored first, because the check below writes a bundle to
        // the same cache.
        _cache.WrapWriteStream = s => s;
        AssertCacheStillWorks();
    }

    [Theory]
    [InlineData(60_000)]   // deep inside an entry
    [InlineData(-1)]       // the last byte
    public void A_download_with_a_byte_flipped_inside_an_entry_is_refused_whatever_the_hash_kind(int position)
    {
        // The damage is done to a copy, since the intact bundle is served and compared again
        // further down.
        var damaged = (byte[])_bundle.Clone();
        // A negative position counts from the end, so -1 is the last byte. XOR with a non-zero
        // mask is certain to change the byte.
        damaged[position < 0 ? damaged.Length + position : position] ^= 0x40;
        _server.Ok("/v/Android/cars", damaged);

        using (var refused = WebRequest.GetBundle(CarsUrl, Named, 0))
        {
            Assert.Null(Run(refused));
            Assert.True(refused.IsNetworkError);
            Assert.Contains("fails its checksum", refused.Error, StringComparison.Ordinal);
        }

        CacheAssert.HoldsNothing(_cache);
        _server.Ok("/v/Android/cars", _bundle);
        using var good = WebRequest.GetBundle(CarsUrl, Named, 0);
        Assert.Equal("cars", Run(good)?.BundleName);
        // A fresh transfer is expected, which shows that the refused download left nothing that
        // could be served as a cached copy.
        Assert.False(((DownloadHandlerBundle)good.DownloadHandler).IsFromCache);
        Assert.Equal(_bundle, File.ReadAllBytes(Path.Combine(_cache.EntryFolder("cars", Named), "__data")));
    }

    [Fact]
    public void A_cached_copy_with_a_flipped_bit_is_dropped_and_fetched_again()
    {
        using (var first = WebRequest.GetBundle(CarsUrl, Named, 0))
        {
            Run(first);
        }

        var data = Path.Combine(_cache.EntryFolder("cars", Named), "__data");
        var bytes = File.ReadAllBytes(data);
        // The stored file is changed behind the cache's back and keeps its length, so the damage
        // can be found only by checking its content.
        bytes[60_000] ^= 0x01;
        File.WriteAllBytes(data, bytes);
        var requests = _server.Requests;

        using var second = WebRequest.GetBundle(CarsUrl, Named, 0);
        var archive = Run(second);

        Assert.Equal("cars", archive?.BundleName);
        Assert.False(((DownloadHandlerBundle)second.DownloadHandler).IsFromCache);
        // Exactly one extra request: the damaged copy is noticed while the second request is
        // handled, and the bundle is downloaded again without the caller seeing an error.
        Assert.Equal(requests + 1, _server.Requests);
        Assert.Equal(_bundle, File.ReadAllBytes(data));
    }

    [Fact]
    public void Disposing_a_cached_download_under_way_leaves_nothing()
    {
        var gate = new TaskCompletionSource();
        _server.Route("/v/Android/slow", async (s, t) =>
        {
            // The header promises 100000 bytes but 1000 are sent before the handler waits, which
            // holds the transfer in the middle for as long as the test needs.
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"), t);
            await s.WriteAsync(_bundle.AsMemory(0, 1000), t);
            await s.FlushAsync(t);
            await gate.Task.WaitAsync(t);
        });
        var request = WebRequest.GetBundle(_server.Url("/v/Android/slow"), Named, 0);
        request.Send();
        // Waiting for these bytes makes sure that Dispose interrupts a running transfer and not
        // one that has yet to start.
        _host.PumpUntil(() => request.DownloadedBytes == 1000, Patience, "the first bytes");

        request.Dispose();
        // Dispose does not finish the request by itself; frames must be pumped until the cancelled
        // transfer has ended and cleaned up.
        _host.PumpUntil(() => request.IsDone, Patience, "the cancelled transfer");

        Assert.Equal("Request aborted", request.Error);
        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler).Archive);
        CacheAssert.HoldsNothing(_cache);
        gate.SetResult();
    }

    [Fact]
    public void The_archive_is_absent_until_the_request_is_done()
    {
        _server.Silent("/v/Android/slow");
        using var request = WebRequest.GetBundle(_server.Url("/v/Android/slow"), Named, 0);
        request.Send();

        // Asking early is allowed and gives null instead of throwing or waiting for the download.
        Assert.Null(((DownloadHandlerBundle)request.DownloadHandler).Archive);
    }

    [Fact]
    public void The_all_zero_hash_gives_a_plain_download()
    {
        using var request = WebRequest.GetBundle(CarsUrl, BundleHash.Zero, 0);

        Assert.NotNull(Run(request));

        CacheAssert.HoldsNothing(_cache);
    }

    /// <summary>
    /// Downloads the good bundle into the same cache and expects it to be stored. Callers must
    /// first undo any fault they installed at CarsUrl or in the cache's write stream.
    /// </summary>
    private void AssertCacheStillWorks()
    {
        using var request = WebRequest.GetBundle(CarsUrl, Named, 0);
        Assert.Equal("cars", Run(request)?.BundleName);
        Assert.True(_cache.IsVersionCached("cars", Named));
    }

    [Fact]
    public void A_format_installed_on_the_loop_checks_the_download_instead_of_the_engines_own()
    {
        var format = new RefusingFormat();
        // The format has to be on the loop before the request runs, because that is where the
        // download looks for one.
        _host.Loop.Install<IBundleArchiveFormat>(format);

        using var request = WebRequest.GetBundle(CarsUrl, Named, 0);
        var archive = Run(request);

        Assert.Null(archive);
        // The check ran once, and on the data file on disk, not on bytes in memory.
        Assert.Equal("__data", Path.GetFileName(Assert.Single(format.Checked)));
        Assert.Contains("not a bundle archive: refused by the installed format", request.Error, StringComparison.Ordinal);
        Assert.False(BundleCacheRegistry.IsVersionCached(CarsUrl, Named));
    }

    /// <summary>
    /// Refuses whatever it is asked to check. Both open methods throw, so a download that tried to
    /// open the archive despite the refusal would not go unnoticed.
    /// </summary>
    private sealed class RefusingFormat : IBundleArchiveFormat
    {
        /// <summary>
        /// A concurrent queue lets CheckFile be called from a thread other than the test's.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Checked { get; } = new();

        public AssetArchive? OpenFile(string path) => throw new InvalidOperationException("a refused file is never opened");

        public AssetArchive? OpenBytes(byte[] bytes) => throw new InvalidOperationException("a cached download is never opened from bytes");

        public string? CheckFile(string path)
        {
            Checked.Enqueue(path);
            // A non-null result is the reason for refusal, and the request's error message ends
            // with this text.
            return "refused by the installed format";
        }
    }

    /// <summary>
    /// Returns once the request is done, so callers can inspect its errors and flags straight away.
    /// The request must come from GetBundle, because its handler is cast to DownloadHandlerBundle.
    /// </summary>
    private AssetArchive? Run(WebRequest request)
    {
        var send = request.Send();
        _host.PumpUntil(() => send.IsDone, Patience, "the download of " + request.Url);
        var archive = ((DownloadHandlerBundle)request.DownloadHandler).Archive;
        if (archive is not null)
        {
            _opened.Add(archive);
        }

        return archive;
    }
}

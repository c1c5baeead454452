/*
 * Tests over HTTP how the server answers for bundle files and marker pages: whole and partial
 * bodies, cache validators, byte counting, and paths that try to leave the served folder.
 * InitializeAsync starts a server for each test case and writes the same two bundles, plus secret
 * files outside the bundles folder. Tests then send requests through the fixture's client, or as
 * raw targets where the exact path matters. Because the fixture is new each time, the counter
 * totals in the assertions cover just that case's requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Overprint.Server.Tests.Support;
using Xunit;

namespace Overprint.Server.Tests.Bundles;

public sealed class BundlesModuleTests : IAsyncLifetime
{
    /// <summary>
    /// Both secret files hold this same text, so one search of the body detects a leak from either
    /// place.
    /// </summary>
    private const string Secret = "secret outside the bundles folder";
    /// <summary>
    /// The cast wraps at 256, so byte 990 is 222. Neighbouring bytes always differ, so a range
    /// shifted by one fails the comparison.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    private BundleServerFixture _f = null!;

    public async Task InitializeAsync()
    {
        _f = await BundleServerFixture.StartAsync();
        _f.WriteFile("data/bundles/1.0_0.1/Android/Android", _bundle);
        _f.WriteFile("data/bundles/1.0_0.1/Android/cars", [1, 2, 3]);
        // One secret lies directly above the bundles folder and the other outside the data folder,
        // to catch both short and long climbs.
        _f.WriteFile("data/secret.txt", Encoding.UTF8.GetBytes(Secret));
        _f.WriteFile("outside/secret.txt", Encoding.UTF8.GetBytes(Secret));
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task ABundleIsServedWholeWithItsLengthAndValidators()
    {
        using var response = await _f.Client.GetAsync("/bundles/1.0_0.1/Android/Android");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task AHeadRequestGivesTheLengthWithoutABodyAndCountsNothing()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "/bundles/1.0_0.1/Android/Android");
        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // The length header announces 1000 bytes, but the counter measures body bytes sent, and a
        // HEAD answer has none.
        Assert.Equal(0, _f.Counter.Total);
    }

    /// <summary>
    /// Both ends of a byte range are inclusive, so 0-9 is ten bytes. A range without a start counts
    /// from the end: -10 on 1000 bytes begins at 1000 - 10 = 990.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=500-5000", 500, 999)] // an end past the file is cut to the file
    public async Task ARangeRequestGetsExactlyThatRange(string range, int from, int to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(to - from + 1, response.Content.Headers.ContentLength);
        Assert.Equal($"bytes {from}-{to}/1000", response.Content.Headers.ContentRange?.ToString());
        // The C# range excludes its end while the header includes it, hence the + 1.
        Assert.Equal(_bundle[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("items=0-1")]
    [InlineData("pages=-10")]
    [InlineData("Items = 0-1")]
    public async Task ARangeInAnotherUnitThanBytesIsIgnored(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        // Added without validation so that the header is kept as written, including the spaces
        // around the equals sign in the last case.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _f.Client.SendAsync(request);

        // An unknown unit must give the whole file with 200, neither a partial answer nor a range
        // error.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARangePastTheEndIsNotSatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        // The last byte is at offset 999, so 1000 is the first start that cannot be satisfied. The
        // answer still tells the client the real size.
        request.Headers.Range = new RangeHeaderValue(1000, null);
        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task AMatchingEtagGivesNotModifiedAndNoBodyBytes()
    {
        using var first = await _f.Client.GetAsync("/bundles/1.0_0.1/Android/Android");
        // Read between the two requests, so that the comparison at the end shows the 304 added
        // nothing to the count.
        var counted = _f.Counter.Total;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, counted);
        Assert.Equal(counted, _f.Counter.Total);
    }

    [Theory]
    [InlineData(0, HttpStatusCode.NotModified)]
    [InlineData(-3600, HttpStatusCode.OK)] // the file changed after that time
    public async Task IfModifiedSinceComparesWithTheFilesTime(int offsetSeconds, HttpStatusCode expected)
    {
        // A date in the future is ignored by the server, so the file is made an hour old.
        var modified = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(Path.Combine(_f.BundlesFolder, "1.0_0.1", "Android", "Android"), modified);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        // HTTP dates carry whole seconds, so the fraction of the file's time is lost; the added
        // second keeps the header from falling before it. For a file time of 12:00:00.7, offset 0
        // sends 12:00:01 and offset -3600 sends 11:00:01.
        request.Headers.IfModifiedSince = new DateTimeOffset(modified).AddSeconds(offsetSeconds + 1);

        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task AChangedEtagGivesTheWholeFile()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        // An entity tag includes its quotes, so they are part of the string.
        request.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"stale\""));

        using var response = await _f.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task TheCounterAddsTheBodyBytesOfWholeAndPartialAnswers()
    {
        await _f.Client.GetByteArrayAsync("/bundles/1.0_0.1/Android/cars");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/bundles/1.0_0.1/Android/Android");
        request.Headers.Range = new RangeHeaderValue(0, 99);
        using var _ = await _f.Client.SendAsync(request);

        // 3 bytes for the whole cars file plus 100 for the range 0 to 99.
        Assert.Equal(103, _f.Counter.Total);
        Assert.Equal(2, _f.Counter.Responses);
    }

    /// <summary>
    /// The targets try dots, slashes and backslashes both plain and percent-encoded, absolute
    /// paths, and symbolic links to a folder and to files.
    /// </summary>
    [Theory]
    [InlineData("/bundles/1.0_0.1/Android/missing")]
    [InlineData("/bundles/1.0_0.1/Android")] // a folder is not a file
    [InlineData("/bundles/")]
    [InlineData("/bundles/%2e%2e/secret.txt")]
    [InlineData("/bundles/..%2fsecret.txt")]
    [InlineData("/bundles/1.0_0.1/..%2f..%2fsecret.txt")]
    [InlineData("/bundles/..%5csecret.txt")]
    [InlineData("/bundles/1.0_0.1\\..\\..\\secret.txt")]
    [InlineData("/bundles//etc/passwd")]
    [InlineData("/bundles/%2fetc%2fpasswd")]
    [InlineData("/bundles/%2e%2e/%2e%2e/outside/secret.txt")]
    [InlineData("/bundles/link-out/secret.txt")]
    [InlineData("/bundles/1.0_0.1/Android/file-link")]
    [InlineData("/bundles/1.0_0.1/Android/inner-link")] // even a link that stays inside is not followed
    [InlineData("/markers/..%2fsecret.txt")]
    [InlineData("/markers/%2e%2e")]
    public async Task NoPathReachesAFileOutsideTheServedFolder(string target)
    {
        // The links point at things that exist, so following one would return content and not a
        // 404 that passes by accident.
        File.CreateSymbolicLink(Path.Combine(_f.BundlesFolder, "link-out"), Path.Combine(_f.Root, "outside"));
        File.CreateSymbolicLink(Path.Combine(_f.BundlesFolder, "1.0_0.1", "Android", "file-link"), Path.Combine(_f.Root, "outside", "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_f.BundlesFolder, "1.0_0.1", "Android", "inner-link"), Path.Combine(_f.BundlesFolder, "1.0_0.1", "Android", "cars"));

        // HttpClient goes through Uri, which collapses dot segments, even those written %2e%2e,
        // before sending. Such targets would not reach the server in this form through the client.
        var (status, body) = await _f.RawGetAsync(target);

        // The status matters as well as the body: inner-link leads to cars, which holds no secret
        // text, so the body check alone would pass if the link were followed.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheMarkerPageListsThePrintableImagesAndServesThem()
    {
        // A few bytes are enough here, as the test compares names, type and length and never
        // decodes an image.
        _f.WriteFile("data/markers/page-1.png", [0x89, 0x50, 0x4e, 0x47]);
        _f.WriteFile("data/markers/b&w <2>.jpg", [0xff, 0xd8]);
        _f.WriteFile("data/markers/notes.txt", [1]);

        var page = await _f.Client.GetStringAsync("/markers/");

        Assert.Contains("<img src=\"page-1.png\"", page, StringComparison.Ordinal);
        // The same name needs two escapes: HTML entities in the visible text and percent-encoding
        // in the link, so & becomes &amp; in one and %26 in the other.
        Assert.Contains("b&amp;w &lt;2&gt;.jpg", page, StringComparison.Ordinal);
        Assert.Contains("href=\"b%26w%20%3C2%3E.jpg\"", page, StringComparison.Ordinal);
        Assert.DoesNotContain("notes.txt", page, StringComparison.Ordinal);
        using var image = await _f.Client.GetAsync("/markers/page-1.png");
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        Assert.Equal(4, image.Content.Headers.ContentLength);
        // A file left off the page must also be unreachable by its direct address.
        using var notes = await _f.Client.GetAsync("/markers/notes.txt");
        Assert.Equal(HttpStatusCode.NotFound, notes.StatusCode);
    }

    [Fact]
    public async Task TheMarkerPageAddressWithoutTheClosingSlashRedirectsToIt()
    {
        // The default handler follows redirects and would return the final page, so this client
        // turns that off.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _f.Server.BaseAddress };

        using var response = await client.GetAsync("/markers");

        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // The slash matters because the page uses relative links: page-1.png resolves to
        // /markers/page-1.png only from an address that ends in a slash.
        Assert.Equal("/markers/", response.Headers.Location?.OriginalString);
    }

    [Fact]
    public async Task TheMarkerPageWithoutMarkersSaysSo()
    {
        var page = await _f.Client.GetStringAsync("/markers/");

        Assert.Contains("No markers are published yet.", page, StringComparison.Ordinal);
        Assert.Contains("<code>markers</code> folder of the server's data folder", page, StringComparison.Ordinal);
    }

    [Fact]
    public void TheServerListensOnLoopbackByDefault()
    {
        Assert.Equal(IPAddress.Loopback, _f.Server.Options.BindAddress);
        Assert.Equal("127.0.0.1", _f.Server.BaseAddress.Host);
    }
}

/*
 * Starts a recognition service with small limits and sends it requests that break one rule each,
 * then checks the status, code and message of the refusal. xUnit creates a new instance of the
 * class for each test case and awaits InitializeAsync before it and DisposeAsync after it, so
 * targets and remembered nonces don't carry over between cases. Image queries mostly go through
 * Query, which signs with the client keys, while management requests are signed with the server
 * keys. The answers come back as a status and a JSON body, and AssertRefused judges them. Several
 * cases are built to pass the earlier checks, because otherwise a different code would answer.
 */
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Recognition;

/// <summary>Every refusal has its own status and code, and a readable message; none is a server error.</summary>
public sealed class RecognitionRefusalTests : IAsyncLifetime
{
    /// <summary>
    /// Low enough for small inputs to go over: 300,000 bytes against 200,000 for a query, 1280x960
    /// = 1,228,800 pixels against 1,000,000 for a frame, 1600x1600 = 2,560,000 against 2,000,000
    /// for a target. Raising a limit here means enlarging the matching input below.
    /// </summary>
    private static readonly RecognitionLimits SmallLimits = new()
    {
        MaxQueryBytes = 200_000,
        MaxManagementBytes = 3_000_000,
        MaxQueryPixels = 1_000_000,
        MaxTargetPixels = 2_000_000,
        MaxMetadataBytes = 1000,
    };

    private RecognitionHarness _service = null!;

    public async Task InitializeAsync() => _service = await RecognitionHarness.StartAsync(SmallLimits);

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// The message only has to be non-blank, so its wording can change freely, whereas status and
    /// code are compared exactly. A body without one of the properties also fails the test, since
    /// GetProperty throws.
    /// </summary>
    private static void AssertRefused((int Status, JsonElement Body) answer, int status, string code)
    {
        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Body.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(answer.Body.GetProperty("message").GetString()));
    }

    /// <summary>
    /// Without keys the request is signed as a client, the role that may query. The returned tuple
    /// has no element names, so callers that need the status read Item1.
    /// </summary>
    private Task<(int, JsonElement)> Query(byte[] body, AccessKeyPair? keys = null, DateTimeOffset? date = null) =>
        _service.SendAsync(_service.Signed(HttpMethod.Post, RecognitionApi.Prefix + "/query", body, keys ?? RecognitionHarness.ClientKeys, date, clientVersion: "1.0"));

    /// <summary>
    /// The access key is a known one and only the secret differs, so the lookup succeeds and the
    /// refusal has to come from comparing signatures.
    /// </summary>
    [Fact]
    public async Task AWrongSecretIsABadSignature() =>
        AssertRefused(await Query(RecognitionHarness.FrameJpeg(1), new AccessKeyPair(RecognitionHarness.ClientKeys.AccessKey, "wrong")), 401, "bad-signature");

    [Fact]
    public async Task AnAccessKeyTheServerDoesNotKnowIsRefused() =>
        AssertRefused(await Query(RecognitionHarness.FrameJpeg(1), new AccessKeyPair("nobody", "x")), 401, "unknown-key");

    [Fact]
    public async Task AnUnsignedRequestIsRefused()
    {
        // Built by hand instead of through Signed, so it carries no signature headers at all.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_service.BaseAddress, RecognitionApi.Prefix + "/query")) { Content = new ByteArrayContent(RecognitionHarness.FrameJpeg(1)) };
        AssertRefused(await _service.SendAsync(request), 401, "missing-signature");
    }

    [Fact]
    public async Task ABodyChangedAfterSigningIsRefusedByItsHash()
    {
        var request = _service.Signed(HttpMethod.Post, RecognitionApi.Prefix + "/query", RecognitionHarness.FrameJpeg(1), RecognitionHarness.ClientKeys);
        // The hash header lives on the request, not on the content, so it survives the swap and
        // still describes frame 1 while the body is frame 2. The answer is 400 rather than 401
        // because the body is at fault.
        request.Content = new ByteArrayContent(RecognitionHarness.FrameJpeg(2));
        AssertRefused(await _service.SendAsync(request), 400, "bad-content-hash");
    }

    [Fact]
    public async Task ABodyWithoutItsDeclaredHashIsRefusedUnread()
    {
        var request = _service.Signed(HttpMethod.Post, RecognitionApi.Prefix + "/query", RecognitionHarness.FrameJpeg(1), RecognitionHarness.ClientKeys);
        // A missing hash counts as a missing part of the signature, so the code is the same as for
        // a wholly unsigned request.
        request.Headers.Remove(RequestSignature.ContentHashHeader);
        AssertRefused(await _service.SendAsync(request), 401, "missing-signature");
    }

    [Fact]
    public async Task ClientKeysCannotManageAndServerKeysCannotQuery()
    {
        // Both key pairs are genuine and sign correctly, hence 403 for the role instead of 401 for
        // the identity.
        AssertRefused(await _service.SendAsync(_service.Signed(HttpMethod.Get, RecognitionApi.Prefix + "/targets", null, RecognitionHarness.ClientKeys)), 403, "wrong-key-role");
        AssertRefused(await Query(RecognitionHarness.FrameJpeg(1), RecognitionHarness.ServerKeys), 403, "wrong-key-role");
    }

    [Fact]
    public async Task TheSameSignedRequestIsAcceptedOnce()
    {
        // Date and nonce are both fixed so that the two requests match. They are still built
        // separately, because HttpClient refuses to send one HttpRequestMessage twice.
        var date = DateTimeOffset.UtcNow;
        var first = await _service.SendAsync(_service.Signed(HttpMethod.Get, RecognitionApi.Prefix + "/targets", null, RecognitionHarness.ServerKeys, date, nonce: "fixed-nonce"));
        var again = await _service.SendAsync(_service.Signed(HttpMethod.Get, RecognitionApi.Prefix + "/targets", null, RecognitionHarness.ServerKeys, date, nonce: "fixed-nonce"));

        Assert.Equal(200, first.Status);
        AssertRefused(again, 409, "replayed-request");
    }

    /// <summary>
    /// The window is tested a minute to either side of its five-minute edge: 240 seconds behind
    /// passes and 360 is refused. That margin keeps a slow test run from tipping a case over.
    /// </summary>
    [Theory]
    [InlineData(-240, 200)]
    [InlineData(20, 200)]
    [InlineData(-360, 403)]
    [InlineData(240, 403)]   // ahead of the server's clock only by seconds: what it must remember stays short
    public async Task ManagementAcceptsFiveMinutesBehindAndSecondsAhead(int seconds, int expected)
    {
        var answer = await _service.ManageAsync(HttpMethod.Get, "/targets", date: DateTimeOffset.UtcNow.AddSeconds(seconds));

        Assert.Equal(expected, answer.Status);
        if (expected == 403)
        {
            AssertRefused(answer, 403, "clock-skew");
            // A clock-skew refusal also carries the server's time; only its presence is checked
            // here.
            Assert.True(answer.Body.TryGetProperty("serverTime", out _));
        }
    }

    /// <summary>
    /// The edge is 65 minutes, or 3900 seconds, behind: 3840 passes and 3960 is refused. The window
    /// is not symmetric, as 64 minutes ahead is refused although 64 minutes behind is accepted.
    /// </summary>
    [Theory]
    [InlineData(-64 * 60, 200)]
    [InlineData(20, 200)]
    [InlineData(-66 * 60, 403)]
    [InlineData(64 * 60, 403)]
    public async Task QueriesAcceptSixtyFiveMinutesBehindAndSecondsAhead(int seconds, int expected)
    {
        var answer = await Query(RecognitionHarness.FrameJpeg(1), date: DateTimeOffset.UtcNow.AddSeconds(seconds));
        Assert.Equal(expected, answer.Item1);
        if (expected == 403)
        {
            AssertRefused(answer, 403, "clock-skew");
        }
    }

    [Fact]
    public async Task AFrameWithoutFeaturesIsBadFrameQuality() =>
        AssertRefused(await Query(RecognitionHarness.BlankJpeg()), 422, "bad-frame-quality");

    [Fact]
    public async Task AQueryBodyOverTheLimitIsTooLarge()
    {
        var big = new byte[300_000];
        new Random(1).NextBytes(big);
        // These three bytes are how a JPEG starts, so the body cannot be refused as not-jpeg and
        // its size is what decides. The fixed seed keeps the rest the same on each run.
        big[0] = 0xFF;
        big[1] = 0xD8;
        big[2] = 0xFF;
        AssertRefused(await Query(big), 413, "body-too-large");
    }

    [Fact]
    public async Task AManagementBodyOverTheLimitIsTooLarge()
    {
        // The limit applies to the request body, not to the decoded image: 3,100,000 Base64
        // characters decode to 2,325,000 bytes, which alone would fit under 3,000,000.
        var answer = await _service.ManageAsync(HttpMethod.Post, "/targets", new { name = "big", width = 1, image = new string('A', 3_100_000) });
        AssertRefused(answer, 413, "body-too-large");
    }

    /// <summary>
    /// A blank frame would also earn 422 for its quality, so the code too-many-pixels shows that
    /// the pixel count is checked first.
    /// </summary>
    [Fact]
    public async Task AFrameOverThePixelLimitIsRefusedBeforeDecoding() =>
        AssertRefused(await Query(RecognitionHarness.BlankJpeg(1280, 960)), 422, "too-many-pixels");

    [Theory]
    [InlineData("png")]
    [InlineData("text")]
    public async Task AQueryThatIsNotAJpegIsRefused(string kind)
    {
        var body = kind == "png" ? RecognitionHarness.PagePng(1) : "hello, not an image"u8.ToArray();
        AssertRefused(await Query(body), 415, "not-jpeg");
    }

    /// <summary>
    /// Emptiness has its own code and is tested before the format, or this would be 415 not-jpeg.
    /// </summary>
    [Fact]
    public async Task AnEmptyQueryIsRefused() => AssertRefused(await Query([]), 400, "empty-body");

    [Fact]
    public async Task AJpegThatDoesNotDecodeIsRefused()
    {
        var jpeg = RecognitionHarness.FrameJpeg(1);
        // The first twentieth keeps the opening bytes, so the body still passes as a JPEG and
        // fails only when it is decoded.
        AssertRefused(await Query(jpeg[..(jpeg.Length / 20)]), 400, "bad-jpeg");
    }

    [Fact]
    public async Task MetadataOverItsLimitIsRefused()
    {
        // Each x is one byte in UTF-8, so this is 1001 bytes against a limit of 1000. Name, width
        // and image are valid and leave nothing else to refuse.
        var answer = await _service.ManageAsync(HttpMethod.Post, "/targets", new { name = "m", width = 1, metadata = new string('x', 1001), image = Convert.ToBase64String(RecognitionHarness.PagePng(1)) });
        AssertRefused(answer, 400, "metadata-too-large");
    }

    [Fact]
    public async Task NamesAreUniqueOnAddAndOnRename()
    {
        // The two additions use different page seeds, so the conflict can only come from the name.
        Assert.Equal(201, (await _service.AddTargetAsync("same", 1)).Status);
        AssertRefused(await _service.AddTargetAsync("same", 2), 409, "duplicate-name");

        var (_, other) = await _service.AddTargetAsync("other", 3);
        AssertRefused(await _service.ManageAsync(HttpMethod.Put, "/targets/" + other.GetProperty("id").GetString(), new { name = "same" }), 409, "duplicate-name");
    }

    [Fact]
    public async Task NamesThatDifferOnlyInTheirUnicodeFormAreOneName()
    {
        var (status, added) = await _service.AddTargetAsync("caf\u00E9", 1);
        Assert.Equal(201, status);

        // The stored name has é as one character and this one has e followed by a combining
        // accent. They collide because names are compared in one normalised form.
        AssertRefused(await _service.AddTargetAsync("cafe\u0301", 2), 409, "duplicate-name");
        Assert.Equal("caf\u00E9", added.GetProperty("name").GetString());
        // Names are also trimmed and stored composed: these eight characters, three of them
        // spaces, come back as the four of "vélo".
        var (_, decomposed) = await _service.AddTargetAsync("  ve\u0301lo ", 3);
        Assert.Equal("v\u00E9lo", decomposed.GetProperty("name").GetString());
    }

    [Fact]
    public async Task AnImageThatCannotBeTrackedIsRefusedWithItsRating()
    {
        // A uniform grey image has no features to track, which gives the rating 0 asserted below.
        using var plain = new OpenCvSharp.Mat(640, 480, OpenCvSharp.MatType.CV_8UC1, new OpenCvSharp.Scalar(200));
        var answer = await _service.ManageAsync(HttpMethod.Post, "/targets", new { name = "plain", width = 1, image = Convert.ToBase64String(RecognitionHarness.Encode(plain, ".png")) });

        AssertRefused(answer, 422, "untrackable-image");
        Assert.Equal(0, answer.Body.GetProperty("rating").GetInt32());
        // A refused image must leave no target behind.
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    [Fact]
    public async Task ATargetImageOverThePixelLimitIsRefused()
    {
        // Saved as JPEG to keep the body under MaxManagementBytes; a larger one would be answered
        // with 413 before its pixels counted.
        using var page = Overprint.Vision.Synthesis.PageGenerator.Generate(1, 1600, 1600);
        var answer = await _service.ManageAsync(HttpMethod.Post, "/targets", new { name = "huge", width = 1, image = Convert.ToBase64String(RecognitionHarness.Encode(page, ".jpg")) });
        AssertRefused(answer, 422, "too-many-pixels");
    }

    /// <summary>
    /// The doubled backslashes send JSON escapes, so the server's parser produces the control or
    /// direction character and the name check then refuses it. The lone surrogate fails earlier, in
    /// parsing, and so gets bad-request instead of bad-name.
    /// </summary>
    public static TheoryData<string, int, string> BadTargets => new()
    {
        { "{\"width\":1,\"image\":\"AAAA\"}", 400, "bad-name" },
        { "{\"name\":\"a\",\"width\":-1,\"image\":\"AAAA\"}", 400, "bad-width" },
        { "{\"name\":\"a\",\"width\":1}", 400, "missing-image" },
        { "{\"name\":\"a\",\"width\":1,\"image\":\"not base64!\"}", 400, "bad-image" },
        { "{\"name\":\"a\",\"width\":1,\"image\":\"R0lGODlhAQABAAAAACw=\"}", 415, "unsupported-image" },
        { "{\"name\":\"a\\u0007b\",\"width\":1,\"image\":\"AAAA\"}", 400, "bad-name" },
        { "{\"name\":\"invoice\\u202Efdp.exe\",\"width\":1,\"image\":\"AAAA\"}", 400, "bad-name" },   // right-to-left override
        { "{\"name\":\"a\\u2067b\",\"width\":1,\"image\":\"AAAA\"}", 400, "bad-name" },               // right-to-left isolate
        { "{\"name\":\"a\\u200Fb\",\"width\":1,\"image\":\"AAAA\"}", 400, "bad-name" },               // right-to-left mark
        { "{\"name\":\"a\\uD800b\",\"width\":1,\"image\":\"AAAA\"}", 400, "bad-request" },            // a lone surrogate is no JSON text
        { "not json", 400, "bad-request" },
        { "", 400, "bad-request" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task MalformedAdditionsAreRefusedWithTheirReason(string json, int status, string code)
    {
        // Signs the raw bytes, so text that is not JSON can be sent under a valid signature.
        var answer = await _service.SendAsync(_service.Signed(HttpMethod.Post, RecognitionApi.Prefix + "/targets", System.Text.Encoding.UTF8.GetBytes(json), RecognitionHarness.ServerKeys));
        AssertRefused(answer, status, code);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task AnUnknownTargetIdIsNotFound(string method)
    {
        // PUT needs a valid body, so that the unknown id is the reason for the refusal.
        var answer = await _service.ManageAsync(new HttpMethod(method), "/targets/0123456789abcdef", method == "PUT" ? new { metadata = "x" } : null);
        AssertRefused(answer, 404, "target-not-found");
    }

    [Theory]
    [InlineData(1, 1800)]
    [InlineData(1800, 2)]
    [InlineData(8, 8)]
    public async Task DegenerateImageShapesAreRefusedAsUntrackableOrPoorFrames(int width, int height)
    {
        // The Mat constructor takes rows before columns, hence height first.
        using var strip = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC1);
        // Noise gives the strip contrast, so the shape is under test and not a blank surface.
        OpenCvSharp.Cv2.Randu(strip, new OpenCvSharp.Scalar(0), new OpenCvSharp.Scalar(255));

        var add = await _service.ManageAsync(HttpMethod.Post, "/targets", new { name = $"strip-{width}x{height}", width = 1, image = Convert.ToBase64String(RecognitionHarness.Encode(strip, ".png")) });
        AssertRefused(add, 422, "untrackable-image");
        AssertRefused(await Query(RecognitionHarness.Encode(strip, ".jpg")), 422, "bad-frame-quality");
    }

    [Fact]
    public async Task ABadMinimumVersionIsRefused() =>
        AssertRefused(await _service.ManageAsync(HttpMethod.Put, "/database", new { minimumClientVersion = "soon" }), 400, "bad-version");
}

/*
 * Runs a real OverprintServer over a temporary folder for the tests of a class, which reach it
 * through the plain Client, the signing Manager, or requests built by Signed. As an xUnit fixture
 * it is set up by InitializeAsync before the first test and torn down by DisposeAsync after the
 * last, and the properties filled in there are null until then. The server is shared, so what one
 * test uploads is still there for the next. A derived fixture can lower the upload limit through
 * the protected constructor.
 */
using System.Net.Http.Headers;
using Overprint.Engine.Networking;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.Server.Tests.Videos;

/// <summary>A running server with only the video service, on loopback, with two videos and known keys.</summary>
public class VideoServiceFixture : IAsyncLifetime
{
    public static readonly AccessKeyPair ServerKeys = new("srv-video-test", "video-server-test-secret");
    public static readonly AccessKeyPair ClientKeys = new("cli-video-test", "video-client-test-secret");

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-video-service");
    private readonly long _maxUploadBytes;

    /// <summary>
    /// The default limit is 4 × 2^30 = 4,294,967,296 bytes. The L matters: as a 32-bit int the
    /// shift would overflow to 0.
    /// </summary>
    public VideoServiceFixture()
        : this(4L << 30)
    {
    }

    /// <summary>A service whose uploads may carry at most <paramref name="maxUploadBytes"/>.</summary>
    protected VideoServiceFixture(long maxUploadBytes) => _maxUploadBytes = maxUploadBytes;

    public OverprintServer Server { get; private set; } = null!;

    /// <summary>An unsigned client, as players use.</summary>
    public HttpClient Client { get; private set; } = null!;

    /// <summary>A client signing with the server keys, as the operator's commands do.</summary>
    public SignedHttpClient Manager { get; private set; } = null!;

    public string Folder => _dir.FullName;

    /// <summary>
    /// Only computes the path; tests list this folder to see whether a refused upload left anything
    /// behind.
    /// </summary>
    public string Incoming => Path.Combine(_dir.FullName, "data", "videos", "incoming");

    public string Small { get; private set; } = null!;

    public string Large { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var data = Path.Combine(_dir.FullName, "data");
        Small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        Large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);
        // One call registers both files under one title, straight into the data folder and without
        // HTTP, before the server starts on that folder.
        new VideoCatalog(data).Add("Harbour", 123, [Small, Large], out _);
        // The keys go in through a lookup delegate instead of process-wide variables, so fixtures
        // cannot disturb each other. A name not listed here yields null, as if unset.
        var environment = new Dictionary<string, string>
        {
            ["OVERPRINT_SERVER_ACCESS_KEY"] = ServerKeys.AccessKey,
            ["OVERPRINT_SERVER_SECRET_KEY"] = ServerKeys.SecretKey,
            ["OVERPRINT_CLIENT_ACCESS_KEY"] = ClientKeys.AccessKey,
            ["OVERPRINT_CLIENT_SECRET_KEY"] = ClientKeys.SecretKey,
        };
        var options = new ServerOptions { DataFolder = data, Environment = environment.GetValueOrDefault };
        Server = await OverprintServer.StartAsync(options, [new VideoHostingModule(_maxUploadBytes)]);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
        Manager = new SignedHttpClient(Server.BaseAddress, ServerKeys);
    }

    public async Task DisposeAsync()
    {
        // Clients go first, then the server, and the folder last, because the server works on
        // files inside it.
        Manager.Dispose();
        Client.Dispose();
        await Server.DisposeAsync();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// A request signed by hand, with every part open to change for tests of refusals: the date, the
    /// nonce, and the body hash it declares (the real one when null, no header when empty).
    /// </summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[]? body, AccessKeyPair keys, DateTimeOffset? date = null, string? nonce = null, string? declaredHash = null)
    {
        var request = new HttpRequestMessage(method, new Uri(Server.BaseAddress, path));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("video/mp4");
        }

        var dateText = RequestSignature.FormatDate(date ?? DateTimeOffset.UtcNow);
        nonce ??= RequestSignature.NewNonce();
        // A non-empty declaredHash is signed and sent as it stands, so the signature matches and
        // only the body disagrees. Null and empty both sign the real hash, with a missing body
        // hashed as zero bytes.
        var hash = declaredHash is { Length: > 0 } ? declaredHash : RequestSignature.HashBody(body ?? []);
        // The query is signed along with the path, and the date, nonce and hash must be the same
        // values that go into the headers below.
        var signature = RequestSignature.ComputeSignature(keys.SecretKey, RequestSignature.CanonicalString(method.Method, request.RequestUri!.PathAndQuery, dateText, nonce, hash));
        request.Headers.TryAddWithoutValidation(RequestSignature.DateHeader, dateText);
        request.Headers.TryAddWithoutValidation(RequestSignature.NonceHeader, nonce);
        // Empty leaves the header out although the signature still covers the hash.
        if (declaredHash is not { Length: 0 })
        {
            request.Headers.TryAddWithoutValidation(RequestSignature.ContentHashHeader, hash);
        }

        request.Headers.TryAddWithoutValidation(RequestSignature.AuthorizationHeader, RequestSignature.AuthorizationValue(keys.AccessKey, signature));
        return request;
    }
}

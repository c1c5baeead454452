/*
 * Starts an OverprintServer with the RecognitionModule and gives tests signed HTTP calls to it and
 * generated images to send. StartAsync prepares the folder and vocabulary, starts the server, and
 * then reads the keys the service ended up with. ManageAsync and QueryAsync build a request with
 * Signed, using the server or the client key, and pass it to SendAsync, which returns the status
 * and parsed JSON. Tests of refusals call Signed themselves to choose the key, date or nonce. The
 * page images come from seeds, so a target and a camera frame can show the same page.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Recognition;
using Overprint.Server.Security;
using Overprint.Vision.Synthesis;

namespace Overprint.Server.Tests.Support;

/// <summary>A recognition service on a loopback port with its own data folder, and signed calls to it.</summary>
public sealed class RecognitionHarness : IAsyncDisposable
{
    public static readonly AccessKeyPair ServerKeys = new("srv-test-access", "server-test-secret");
    public static readonly AccessKeyPair ClientKeys = new("cli-test-access", "client-test-secret");

    /// <summary>
    /// Lazy runs the training on first use under a lock, so harnesses that start in parallel wait
    /// for one result. A failed training is remembered too and thrown again at each later use.
    /// </summary>
    private static readonly Lazy<byte[]> Vocabulary = new(() => VocabularyTrainer.FromGeneratedPages(60, 8, 4).ToBytes());

    /// <summary>The environment that gives a server the fixed test keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> KeyEnvironment = new Dictionary<string, string>
    {
        ["OVERPRINT_SERVER_ACCESS_KEY"] = ServerKeys.AccessKey,
        ["OVERPRINT_SERVER_SECRET_KEY"] = ServerKeys.SecretKey,
        ["OVERPRINT_CLIENT_ACCESS_KEY"] = ClientKeys.AccessKey,
        ["OVERPRINT_CLIENT_SECRET_KEY"] = ClientKeys.SecretKey,
    };

    /// <summary>A small vocabulary, trained once per test run; a data folder given it skips the server's own training.</summary>
    public static byte[] TestVocabulary => Vocabulary.Value;

    private readonly HttpClient _http;
    /// <summary>
    /// True only when StartAsync chose the folder itself. A folder passed in by a test is left in
    /// place on disposal, so a second harness can be started over the data of another.
    /// </summary>
    private readonly bool _ownsFolder;

    private RecognitionHarness(OverprintServer server, string dataFolder, bool ownsFolder, AccessKeys keys)
    {
        Server = server;
        Keys = keys;
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
        _http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public OverprintServer Server { get; }

    /// <summary>The keys the service runs with: the fixed test keys, or those its first start wrote to the data folder.</summary>
    public AccessKeys Keys { get; }

    public string DataFolder { get; }

    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>
    /// Starts a service; keys come from its environment unless <paramref name="environmentKeys"/> is
    /// false. A replica gives the shared catalogue, replay guard and folder in <paramref name="shared"/>.
    /// </summary>
    public static async Task<RecognitionHarness> StartAsync(RecognitionLimits? limits = null, string? dataFolder = null, bool environmentKeys = true, SharedSetup? shared = null)
    {
        // Has to be worked out before the next line fills in dataFolder, after which it is no
        // longer null.
        var owns = dataFolder is null;
        dataFolder ??= Path.Combine(Path.GetTempPath(), "overprint-recognition-" + Guid.NewGuid().ToString("N"));
        // A shared folder takes the place of the data folder's own "recognition" folder, so the
        // vocabulary is then written there for the replicas.
        var recognition = shared?.Folder ?? Path.Combine(dataFolder, "recognition");
        Directory.CreateDirectory(recognition);
        var vocabularyPath = Path.Combine(recognition, RecognitionService.VocabularyFile);
        // A vocabulary that is already there is kept, so a restart over the same folder goes on
        // with the file it had.
        if (!File.Exists(vocabularyPath))
        {
            await File.WriteAllBytesAsync(vocabularyPath, Vocabulary.Value);
        }

        var options = new ServerOptions
        {
            DataFolder = dataFolder,
            Port = 0,
            Environment = name => environmentKeys ? KeyEnvironment.GetValueOrDefault(name) : null,
            Database = shared?.Database,
            Redis = shared?.Redis,
            SharedFolder = shared?.Folder,
            CataloguePollInterval = shared?.PollInterval ?? TimeSpan.FromSeconds(2),
        };
        var server = await OverprintServer.StartAsync(options, [new RecognitionModule(limits)]);
        // Read only after the start: without environment keys, it is the start that writes them to
        // the data folder. If they cannot be read, the reported problem becomes the exception's
        // message.
        var keys = AccessKeys.TryRead(dataFolder, options.Environment, out var problem) ?? throw new InvalidOperationException(problem);
        return new RecognitionHarness(server, dataFolder, owns, keys);
    }

    /// <summary>What a replica shares with the others: any of the catalogue, the replay guard and the folder.</summary>
    public sealed record SharedSetup(string? Database, string? Redis, string? Folder, TimeSpan? PollInterval = null);

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // SQLite's pool may still hold the file for a moment; the temp folder is left behind then.
            }
        }
    }

    /// <summary>A request signed like a real client's, with the date and nonce open to change for tests of refusals.</summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[]? body, AccessKeyPair keys, DateTimeOffset? date = null, string? nonce = null, string? clientVersion = null)
    {
        var request = new HttpRequestMessage(method, new Uri(BaseAddress, path));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        }

        // Left out, the date is the current time and the nonce a new one, so repeated calls give
        // distinct requests. Passing the same date and nonce twice produces a replay.
        var dateText = RequestSignature.FormatDate(date ?? DateTimeOffset.UtcNow);
        nonce ??= RequestSignature.NewNonce();
        // A request without a body still declares a hash, that of zero bytes.
        var hash = RequestSignature.HashBody(body ?? []);
        // Signs the path and query of the finished URI, which is what goes over the wire, rather
        // than the path argument. A space in the argument, for example, is signed as %20.
        var signature = RequestSignature.ComputeSignature(keys.SecretKey, RequestSignature.CanonicalString(method.Method, request.RequestUri!.PathAndQuery, dateText, nonce, hash));
        // The headers are added without validation so that HttpClient does not check their values
        // against its own header formats.
        request.Headers.TryAddWithoutValidation(RequestSignature.DateHeader, dateText);
        request.Headers.TryAddWithoutValidation(RequestSignature.NonceHeader, nonce);
        request.Headers.TryAddWithoutValidation(RequestSignature.ContentHashHeader, hash);
        request.Headers.TryAddWithoutValidation(RequestSignature.AuthorizationHeader, RequestSignature.AuthorizationValue(keys.AccessKey, signature));
        if (clientVersion is not null)
        {
            request.Headers.TryAddWithoutValidation(RequestSignature.ClientVersionHeader, clientVersion);
        }

        return request;
    }

    /// <summary>
    /// Disposes the request it is given, so a message can be sent once; to repeat a call, build
    /// another with Signed.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await _http.SendAsync(request))
        {
            var text = await response.Content.ReadAsStringAsync();
            // Clone detaches the element from its JsonDocument, so it can outlive it. An empty
            // answer gives a default element of kind Undefined, on which GetProperty throws, and
            // text that is not JSON throws here.
            var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
            return ((int)response.StatusCode, body);
        }
    }

    /// <summary>
    /// The path is what follows RecognitionApi.Prefix, such as "/database". With json null the
    /// request has no body at all, not a JSON null.
    /// </summary>
    public Task<(int Status, JsonElement Body)> ManageAsync(HttpMethod method, string path, object? json = null, DateTimeOffset? date = null) =>
        SendAsync(Signed(method, RecognitionApi.Prefix + path, json is null ? null : JsonSerializer.SerializeToUtf8Bytes(json, JsonSerializerOptions.Web), Keys.Server, date));

    /// <summary>
    /// The frame is the raw request body, not JSON. Passing null as clientVersion leaves that
    /// header out.
    /// </summary>
    public Task<(int Status, JsonElement Body)> QueryAsync(byte[] frame, string? clientVersion = "1.0.0", DateTimeOffset? date = null) =>
        SendAsync(Signed(HttpMethod.Post, RecognitionApi.Prefix + "/query", frame, Keys.Client, date, clientVersion: clientVersion));

    /// <summary>
    /// The seed picks the page image: FrameJpeg with the same seed renders a view of the page
    /// registered here, and another seed gives a frame of another page.
    /// </summary>
    public Task<(int Status, JsonElement Body)> AddTargetAsync(string name, int seed, string metadata = "{\"Type\":\"Vimeo\",\"Value\":\"42\"}", double width = 0.21) =>
        ManageAsync(HttpMethod.Post, "/targets", new { name, width, metadata, image = Convert.ToBase64String(PagePng(seed)) });

    public static byte[] PagePng(int seed)
    {
        using var page = PageGenerator.Generate(seed);
        Cv2.ImEncode(".png", page, out var bytes);
        return bytes;
    }

    /// <summary>
    /// The extension, with its dot, selects the format, as in ".jpg".
    /// </summary>
    public static byte[] Encode(Mat image, string extension)
    {
        Cv2.ImEncode(extension, image, out var bytes);
        return bytes;
    }

    public static byte[] FrameJpeg(int seed, double scale = 0.9, double tilt = 15)
    {
        using var page = PageGenerator.Generate(seed);
        // Mat takes rows before columns, so this is a frame 640 wide and 480 high, in a single
        // grey level behind the page.
        using var background = new Mat(480, 640, MatType.CV_8UC1, new Scalar(100));
        using var view = ViewSynthesizer.Render(page, new ViewParameters(scale, tilt, 40, BlurSigma: 0.6, NoiseSigma: 2), background, seed: seed);
        return ViewSynthesizer.EncodeJpeg(view.Frame);
    }

    public static byte[] BlankJpeg(int width = 640, int height = 480)
    {
        // One grey level throughout, so the frame holds no page and no detail to match.
        using var blank = new Mat(height, width, MatType.CV_8UC1, new Scalar(180));
        return Encode(blank, ".jpg");
    }
}

using System.Collections;
using System.Globalization;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Engine.Core;
using Overprint.Engine.Networking;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Media;

/// <summary>
/// The hosting client's player: loads a hosted video by its numeric id or by its page address,
/// resolves it through the video hosting service (<c>GET /videos/{id}</c>, a JSON description)
/// into the stream address of the file that best fits the screen, and opens that in
/// <see cref="Player"/>.
/// </summary>
/// <remarks>
/// Loading returns at once; the description is fetched on a worker thread and the answer comes
/// back through the main-thread queue. A newer load replaces one still under way. Every failure
/// (unknown id, service down or slow, unusable answer) reaches the player's listeners as an error
/// event, never as an exception.
/// </remarks>
public sealed class HostedVideoPlayer : Behaviour
{
    /// <summary>The player the resolved video opens in; this object's own when unset.</summary>
    public VideoPlayer? Player;

    /// <summary>The hosting service's base address.</summary>
    public string ServiceAddress = "http://127.0.0.1:5080/";

    /// <summary>Start playing as soon as the video is loaded (whatever the player's own auto-start says).</summary>
    public bool AutoPlay = true;

    /// <summary>Whole seconds allowed for the service's answer.</summary>
    public int TimeoutSeconds = 5;

    private long _load;
    private WebRequest? _request;

    /// <summary>The file chosen for the last video resolved.</summary>
    public HostedVideoFile? ChosenFile { get; private set; }

    /// <summary>Loads the hosted video with this id.</summary>
    public void LoadVideoById(int id)
    {
        MainThread.AssertMainThread();
        var player = ResolvePlayer();
        if (player is null)
        {
            return;
        }

        var label = "video " + id.ToString(CultureInfo.InvariantCulture);
        if (id <= 0)
        {
            player.BeginExternalLoad(label);
            player.ReportError(VideoErrorCode.NotFound, "a hosted video's id is a positive number");
            return;
        }

        if (!Uri.TryCreate(ServiceAddress, UriKind.Absolute, out var service) || service.Scheme is not ("http" or "https"))
        {
            player.BeginExternalLoad(label);
            player.ReportError(VideoErrorCode.ServiceUnavailable, $"the service address {ServiceAddress} is not an http(s) address");
            return;
        }

        var baseAddress = service.AbsoluteUri.EndsWith('/') ? service : new Uri(service.AbsoluteUri + "/");
        Resolve(player, label, new Uri(baseAddress, VideoDescription.PathOf(id).TrimStart('/')));
    }

    /// <summary>Loads the hosted video whose page address this is (for example http://host/videos/123).</summary>
    public void LoadVideoByUrl(string url)
    {
        MainThread.AssertMainThread();
        var player = ResolvePlayer();
        if (player is null)
        {
            return;
        }

        var description = DescriptionAddress(url);
        if (description is null)
        {
            player.BeginExternalLoad(url ?? "(no address)");
            player.ReportError(VideoErrorCode.LoadFailed, $"{url} is not the address of a hosted video");
            return;
        }

        Resolve(player, url!, description);
    }

    /// <summary>The description's address for a video page address: the same origin's /videos/{id}; null when the address names no video.</summary>
    public static Uri? DescriptionAddress(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var page) || page.Scheme is not ("http" or "https"))
        {
            return null;
        }

        var last = page.AbsolutePath.TrimEnd('/').Split('/')[^1];
        if (!int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            return null;
        }

        return new Uri(page, VideoDescription.PathOf(id));
    }

    /// <summary>The smallest file at least as tall as the screen, else the tallest; null when there is none.</summary>
    public static HostedVideoFile? PickFile(IReadOnlyList<HostedVideoFile> files, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(files);
        return files.Where(f => f.Height >= screenHeight).MinBy(f => f.Height)
            ?? files.MaxBy(f => f.Height);
    }

    /// <summary>Reads a description's files, their links resolved against its address; links that are not http(s) are left out.</summary>
    public static IReadOnlyList<HostedVideoFile> ParseFiles(string json, Uri descriptionAddress)
    {
        ArgumentNullException.ThrowIfNull(descriptionAddress);
        var files = new List<HostedVideoFile>();
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty(VideoDescription.Members.Files, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException("the description has no list of files");
        }

        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object
                || !entry.TryGetProperty(VideoDescription.Members.Link, out var link) || link.ValueKind != JsonValueKind.String
                || !Uri.TryCreate(descriptionAddress, link.GetString(), out var address)
                || address.Scheme is not ("http" or "https"))
            {
                continue;
            }

            files.Add(new HostedVideoFile(
                entry.TryGetProperty(VideoDescription.Members.Quality, out var q) && q.ValueKind == JsonValueKind.String ? q.GetString()! : string.Empty,
                Number(entry, VideoDescription.Members.Width),
                Number(entry, VideoDescription.Members.Height),
                address));
        }

        return files;
    }

    private static int Number(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : 0;

    protected override void OnDestroy() => _request?.Dispose();

    private VideoPlayer? ResolvePlayer()
    {
        var player = Player ?? GetComponent<VideoPlayer>();
        if (player is null || !EngineObject.IsAlive(player))
        {
            Log.Error("The hosted video player {0} has no video player to load into", Name);
            return null;
        }

        return player;
    }

    private void Resolve(VideoPlayer player, string label, Uri description)
    {
        var load = ++_load;
        ChosenFile = null;
        player.BeginExternalLoad(label);
        _request?.Dispose(); // a newer load replaces one still under way
        var request = WebRequest.Get(description.AbsoluteUri);
        request.Timeout = Math.Max(1, TimeoutSeconds);
        _request = request;
        request.Send();
        StartCoroutine(AwaitDescription(load, player, request, description, Screen.Height));
    }

    private IEnumerator AwaitDescription(long load, VideoPlayer player, WebRequest request, Uri description, int screenHeight)
    {
        try
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (load != _load || !EngineObject.IsAlive(player))
            {
                yield break;
            }

            var outcome = Read(request, description, screenHeight);
            if (outcome.File is null)
            {
                player.ReportError(outcome.Code, outcome.Detail);
                yield break;
            }

            ChosenFile = outcome.File;
            player.OpenVideo(outcome.File.Address.AbsoluteUri, AutoPlay || player.AutoStart);
        }
        finally
        {
            request.Dispose();
            if (ReferenceEquals(_request, request))
            {
                _request = null;
            }
        }
    }

    private static Outcome Read(WebRequest request, Uri description, int screenHeight)
    {
        if (request.ResponseCode == 404)
        {
            return Outcome.Failed(VideoErrorCode.NotFound, $"the service does not know {description}");
        }

        if (request.IsHttpError)
        {
            return Outcome.Failed(VideoErrorCode.ServiceUnavailable, $"the service answered {request.ResponseCode} for {description}");
        }

        if (request.IsNetworkError || request.Result != WebRequestResult.Success)
        {
            return Outcome.Failed(VideoErrorCode.ServiceUnavailable, $"the service could not be reached: {request.Error}");
        }

        try
        {
            var file = PickFile(ParseFiles(request.DownloadHandler.Text ?? "", description), screenHeight);
            return file is null
                ? Outcome.Failed(VideoErrorCode.LoadFailed, $"the description at {description} lists no playable file")
                : new Outcome(file, VideoErrorCode.None, string.Empty);
        }
        catch (JsonException e)
        {
            return Outcome.Failed(VideoErrorCode.ServiceUnavailable, $"the service's answer is not a video description: {e.Message}");
        }
    }

    private sealed record Outcome(HostedVideoFile? File, VideoErrorCode Code, string Detail)
    {
        public static Outcome Failed(VideoErrorCode code, string detail) => new(null, code, detail);
    }
}

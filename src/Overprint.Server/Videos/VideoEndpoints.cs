using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Overprint.Engine.Contracts;
using Overprint.Server.Security;

namespace Overprint.Server.Videos;

/// <summary>
/// The video service's HTTP interface: <c>GET /videos/{id}</c> (the description),
/// <c>GET|HEAD /videos/{id}/files/{quality}</c> (the file, with range requests), and the management
/// calls, signed with the server keys: <c>GET /videos</c>, <c>POST /videos?title=&amp;id=</c> and
/// <c>POST /videos/{id}/files</c> (the body is the video file, streamed to <c>videos/incoming</c>
/// while its hash is checked), <c>DELETE /videos/{id}</c>.
/// </summary>
internal static class VideoEndpoints
{
    /// <summary>The largest upload accepted, in bytes (4 GiB); uploads go to disk, so this bounds disk use, not memory.</summary>
    public const long MaxUploadBytes = 4L << 30;

    /// <summary>Accepted clock difference for management calls, as for the targets'.</summary>
    public static readonly TimeSpan ManagementWindow = TimeSpan.FromMinutes(5);

    public static void Map(IEndpointRouteBuilder routes, VideoCatalog catalog, long maxUploadBytes)
    {
        routes.MapGet("/videos/{id:int}", (int id) =>
            catalog.Find(id) is { } video ? Results.Json(Describe(video)) : NotFound(id));

        routes.MapMethods("/videos/{id:int}/files/{quality}", ["GET", "HEAD"], (int id, string quality, HttpContext http) =>
            ServeFile(catalog, id, quality, http));

        var manage = routes.MapGroup("/videos");
        manage.MapGet("", () => Results.Json(catalog.List().Select(Describe)))
            .RequireSignature(KeyRole.Server, ManagementWindow, 0);
        manage.MapDelete("/{id:int}", (int id) => catalog.Remove(id) ? Results.NoContent() : NotFound(id))
            .RequireSignature(KeyRole.Server, ManagementWindow, 0);

        // What can be refused from the address alone is refused before the upload is read.
        var newVideo = new SignedUpload(catalog.IncomingRoot) { BeforeBody = http => CheckNewVideo(catalog, http.Request) };
        manage.MapPost("", (HttpContext http, string? title, int? id) => Receive(http, (path, extension) =>
        {
            var added = catalog.AddUpload(title ?? string.Empty, id, path, extension, out var problem);
            return added is null
                ? Refusal(StatusCodes.Status400BadRequest, "refused", problem ?? "The video was refused.")
                : Results.Json(Describe(added), statusCode: StatusCodes.Status201Created);
        })).RequireSignedUpload(KeyRole.Server, ManagementWindow, maxUploadBytes, newVideo);

        var moreFiles = new SignedUpload(catalog.IncomingRoot) { BeforeBody = http => CheckExisting(catalog, http.Request) };
        manage.MapPost("/{id:int}/files", (HttpContext http, int id) => Receive(http, (path, extension) =>
        {
            var updated = catalog.AddUploadedFile(id, path, extension, out var problem);
            return updated is null
                ? Refusal(StatusCodes.Status400BadRequest, "refused", problem ?? "The file was refused.")
                : Results.Json(Describe(updated), statusCode: StatusCodes.Status201Created);
        })).RequireSignedUpload(KeyRole.Server, ManagementWindow, maxUploadBytes, moreFiles);
    }

    /// <summary>The description of a video as the hosting client reads it; file links are relative to the service.</summary>
    public static VideoDescription Describe(HostedVideo video) => new(
        video.Id,
        video.Title,
        video.Duration,
        video.Files.Select(f => new VideoDescription.FileEntry(
            f.Quality,
            f.Width,
            f.Height,
            f.Size,
            f.ContentType,
            $"/videos/{video.Id.ToString(CultureInfo.InvariantCulture)}/files/{Uri.EscapeDataString(f.Quality)}")).ToList());

    private static IResult ServeFile(VideoCatalog catalog, int id, string quality, HttpContext http)
    {
        var path = catalog.PathOf(id, quality, out var file);
        if (path is null || file is null)
        {
            return NotFound(id);
        }

        var info = new FileInfo(path);
        RangeGuard.IgnoreOtherUnits(http.Request);
        if (RangeGuard.IsAbusive(http.Request.Headers.Range.ToString(), info.Length))
        {
            http.Response.Headers.ContentRange = $"bytes */{info.Length.ToString(CultureInfo.InvariantCulture)}";
            return Results.StatusCode(StatusCodes.Status416RangeNotSatisfiable);
        }

        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        return TypedResults.PhysicalFile(path, file.ContentType, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    private static IResult? CheckNewVideo(VideoCatalog catalog, HttpRequest request)
    {
        if (VideoCatalog.TitleProblem(request.Query["title"].ToString()) is { } problem)
        {
            return Refusal(StatusCodes.Status400BadRequest, "refused", problem);
        }

        if (request.Query["id"].ToString() is { Length: > 0 } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && catalog.Find(id) is not null)
        {
            return Refusal(StatusCodes.Status409Conflict, "video-exists", $"Video {id.ToString(CultureInfo.InvariantCulture)} already exists.");
        }

        return null;
    }

    private static IResult? CheckExisting(VideoCatalog catalog, HttpRequest request) =>
        request.RouteValues["id"] is string text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && catalog.Find(id) is null
            ? NotFound(id)
            : null;

    /// <summary>Hands the streamed upload to <paramref name="accept"/>, which moves the file into the catalogue or leaves it to be deleted.</summary>
    private static IResult Receive(HttpContext http, Func<string, string, IResult> accept)
    {
        var upload = http.Signed().BodyFile ?? throw new InvalidOperationException("The upload endpoints stream their body to a file.");
        return new FileInfo(upload).Length == 0
            ? Refusal(StatusCodes.Status400BadRequest, "empty-body", "The body must be the video file.")
            : accept(upload, ExtensionOf(http.Request.ContentType));
    }

    private static string ExtensionOf(string? contentType) => contentType?.Split(';')[0].Trim().ToLowerInvariant() switch
    {
        "video/webm" => ".webm",
        "video/quicktime" => ".mov",
        "video/x-matroska" => ".mkv",
        _ => ".mp4",
    };

    private static IResult NotFound(int id) =>
        Refusal(StatusCodes.Status404NotFound, "not-found", $"There is no video {id.ToString(CultureInfo.InvariantCulture)}.");

    private static IResult Refusal(int status, string code, string message) => new ApiError(code, message).ToResult(status);
}

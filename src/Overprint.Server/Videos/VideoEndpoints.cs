using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Overprint.Server.Security;

namespace Overprint.Server.Videos;

/// <summary>
/// The video service's HTTP interface: <c>GET /videos/{id}</c> (the description),
/// <c>GET|HEAD /videos/{id}/files/{quality}</c> (the file, with range requests), and the management
/// calls behind <see cref="ManagementAuth"/>: <c>GET /videos</c>, <c>POST /videos?title=&amp;id=</c>
/// and <c>POST /videos/{id}/files</c> (the body is the video file), <c>DELETE /videos/{id}</c>.
/// </summary>
internal static class VideoEndpoints
{
    /// <summary>The largest upload accepted, in bytes (4 GiB).</summary>
    public const long MaxUploadBytes = 4L << 30;

    public static void Map(IEndpointRouteBuilder routes, VideoCatalog catalog, ManagementAuth auth)
    {
        routes.MapGet("/videos/{id:int}", (int id) =>
            catalog.Find(id) is { } video ? Results.Json(Describe(video)) : NotFound(id));

        routes.MapMethods("/videos/{id:int}/files/{quality}", ["GET", "HEAD"], (int id, string quality, HttpContext http) =>
            ServeFile(catalog, id, quality, http));

        var manage = routes.MapGroup("/videos").AddEndpointFilter(auth);
        manage.MapGet("", () => Results.Json(catalog.List().Select(Describe)));
        manage.MapPost("", async (HttpContext http, string? title, int? id) =>
        {
            if (id is not null && catalog.Find(id.Value) is not null)
            {
                return Refusal(StatusCodes.Status409Conflict, "video-exists", $"Video {id} already exists.");
            }

            return await ReceiveAsync(http, catalog, (path, extension) =>
            {
                var added = catalog.AddUpload(title ?? string.Empty, id, path, extension, out var problem);
                return added is null
                    ? Refusal(StatusCodes.Status400BadRequest, "refused", problem ?? "The video was refused.")
                    : Results.Json(Describe(added), statusCode: StatusCodes.Status201Created);
            }).ConfigureAwait(false);
        });
        manage.MapPost("/{id:int}/files", async (HttpContext http, int id) =>
        {
            if (catalog.Find(id) is null)
            {
                return NotFound(id);
            }

            return await ReceiveAsync(http, catalog, (path, extension) =>
            {
                var updated = catalog.AddUploadedFile(id, path, extension, out var problem);
                return updated is null
                    ? Refusal(StatusCodes.Status400BadRequest, "refused", problem ?? "The file was refused.")
                    : Results.Json(Describe(updated), statusCode: StatusCodes.Status201Created);
            }).ConfigureAwait(false);
        });
        manage.MapDelete("/{id:int}", (int id) => catalog.Remove(id) ? Results.NoContent() : NotFound(id));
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
        if (RangeGuard.IsAbusive(http.Request.Headers.Range.ToString(), info.Length))
        {
            http.Response.Headers.ContentRange = $"bytes */{info.Length.ToString(CultureInfo.InvariantCulture)}";
            return Results.StatusCode(StatusCodes.Status416RangeNotSatisfiable);
        }

        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        return TypedResults.PhysicalFile(path, file.ContentType, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    private static async Task<IResult> ReceiveAsync(HttpContext http, VideoCatalog catalog, Func<string, string, IResult> accept)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxUploadBytes;
        }

        var upload = Path.Combine(catalog.IncomingRoot, Guid.NewGuid().ToString("N") + ".part");
        try
        {
            await using (var target = new FileStream(upload, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                // Behind the request-signing filter the body has already been read (and verified) into memory.
                if (http.Items.TryGetValue(SignedRequest.ItemKey, out var item) && item is SignedRequest signed)
                {
                    await target.WriteAsync(signed.Body, http.RequestAborted).ConfigureAwait(false);
                }
                else
                {
                    await http.Request.Body.CopyToAsync(target, http.RequestAborted).ConfigureAwait(false);
                }
            }

            if (new FileInfo(upload).Length == 0)
            {
                return Refusal(StatusCodes.Status400BadRequest, "empty-body", "The body must be the video file.");
            }

            return accept(upload, ExtensionOf(http.Request.ContentType));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refusal(StatusCodes.Status413PayloadTooLarge, "too-large", "The upload is larger than the service accepts.");
        }
        finally
        {
            if (File.Exists(upload))
            {
                File.Delete(upload);
            }
        }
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

    private static IResult Refusal(int status, string code, string message) => Results.Json(new { code, message }, statusCode: status);
}

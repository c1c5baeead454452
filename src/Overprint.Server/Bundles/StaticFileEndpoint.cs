using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Overprint.Server.Bundles;

/// <summary>
/// Serves one file below a folder with range requests, ETag and Last-Modified validators and exact
/// content lengths; counts the body bytes sent.
/// </summary>
internal static class StaticFileEndpoint
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IResult Serve(HttpContext context, string root, string relativePath, ServedBytes counter)
    {
        var path = SafeFilePath.Resolve(root, relativePath);
        if (path is null)
        {
            return Results.NotFound();
        }

        var file = new FileInfo(path);
        Videos.RangeGuard.IgnoreOtherUnits(context.Request);
        var lastModified = new DateTimeOffset(file.LastWriteTimeUtc);

        // Length and modification time, as static file servers usually form a strong validator.
        var tag = new EntityTagHeaderValue(string.Create(CultureInfo.InvariantCulture, $"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\""));
        if (!ContentTypes.TryGetContentType(path, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        // Counted as the headers go out, when status and length are settled, so that the count is
        // current by the time a client has the answer.
        var response = context.Response;
        response.OnStarting(() =>
        {
            if (response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent &&
                !HttpMethods.IsHead(context.Request.Method) && response.ContentLength is { } length)
            {
                counter.Add(length);
            }

            return Task.CompletedTask;
        });
        return TypedResults.PhysicalFile(path, contentType, fileDownloadName: null, lastModified, tag, enableRangeProcessing: true);
    }
}

using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Security;

namespace Overprint.Server.Recognition;

/// <summary>The recognition service's HTTP API under <c>/recognition/v1</c>.</summary>
public static class RecognitionEndpoints
{
    public static void Map(IEndpointRouteBuilder app, RecognitionLimits limits)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(limits);
        var group = app.MapGroup(RecognitionApi.Prefix);

        group.MapGet(RecognitionApi.Status, (RecognitionService service, SignatureVerifier verifier) => Results.Json(new StatusAnswer(
            "recognition",
            service.Suspended ? "suspended" : "active",
            service.MinimumClientVersion,
            RequestSignature.FormatDate(verifier.Now),
            service.Count)));

        // Before a replica has read the shared catalogue it knows no target: it answers nothing rather than "no match".
        var loaded = group.MapGroup(string.Empty).AddEndpointFilter(async (context, next) =>
            context.HttpContext.RequestServices.GetRequiredService<RecognitionService>().Loaded
                ? await next(context).ConfigureAwait(false)
                : new ApiError("not-ready", "This replica has not loaded the targets yet; try again in a moment.").ToResult(StatusCodes.Status503ServiceUnavailable));

        loaded.MapPost(RecognitionApi.Query, (HttpContext http, RecognitionService service) =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var outcome = service.Query(http.Signed().Body, http.Request.Headers[RequestSignature.ClientVersionHeader].ToString() is { Length: > 0 } v ? v : null);
            http.Response.Headers[RecognitionApi.QueryTimeHeader] = clock.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            if (outcome.Error is not null)
            {
                return outcome.Error.ToResult(outcome.Status);
            }

            var (target, match) = outcome.Value;
            return Results.Json(target is null || match is null
                ? new QueryAnswer(false, null, null, 0)
                : new QueryAnswer(true, Info(target), [.. match.Corners.Select(c => new FramePoint(c.X, c.Y))], match.Inliers, match.Confidence));
        }).RequireSignature(KeyRole.Client, limits.QueryWindow, limits.MaxQueryBytes);

        loaded.MapGet("/targets/{id}/image", (string id, RecognitionService service) =>
            service.ImageOf(id) is { } image && File.Exists(image.Path)
                ? Results.File(image.Path, image.ContentType)
                : NotFound(id)).RequireSignature(KeyRole.Client, limits.QueryWindow, 0);

        var manage = loaded.MapGroup(string.Empty).RequireSignature(KeyRole.Server, limits.ManagementWindow, limits.MaxManagementBytes);
        manage.MapGet("/targets", (RecognitionService service) => Results.Json(service.List().Select(Info).ToList()));
        manage.MapGet("/targets/{id}", (string id, RecognitionService service) => service.Find(id) is { } t ? Results.Json(Info(t)) : NotFound(id));
        manage.MapPost("/targets", async (HttpContext http, RecognitionService service) =>
            Read<AddTargetRequest>(http) is { } request
                ? Answer(await service.AddAsync(request).ConfigureAwait(false))
                : BadJson());
        manage.MapPut("/targets/{id}", async (string id, HttpContext http, RecognitionService service) =>
            Read<UpdateTargetRequest>(http) is { } request
                ? Answer(await service.UpdateAsync(id, request).ConfigureAwait(false))
                : BadJson());
        manage.MapDelete("/targets/{id}", async (string id, RecognitionService service) => Answer(await service.DeleteAsync(id).ConfigureAwait(false)));
        manage.MapGet("/database", (RecognitionService service) => Results.Json(service.Settings()));
        manage.MapPut("/database", (HttpContext http, RecognitionService service) =>
        {
            if (Read<DatabaseSettings>(http) is not { } change)
            {
                return BadJson();
            }

            var outcome = service.ChangeSettings(change);
            return outcome.Error is null ? Results.Json(outcome.Value) : outcome.Error.ToResult(outcome.Status);
        });
    }

    public static TargetInfo Info(TargetRecord t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new(t.Id, t.Name, t.Width, t.Metadata, t.Rating, $"{RecognitionApi.Prefix}/targets/{t.Id}/image", t.ImageWidth, t.ImageHeight, t.Created, t.Updated);
    }

    private static IResult Answer(Outcome<TargetRecord> outcome) =>
        outcome.Error is not null ? outcome.Error.ToResult(outcome.Status) : Results.Json(Info(outcome.Value!), statusCode: outcome.Status);

    private static IResult NotFound(string id) => new ApiError("target-not-found", $"No target has the id {id}.").ToResult(StatusCodes.Status404NotFound);

    private static IResult BadJson() => new ApiError("bad-request", "The body is not the expected JSON object.").ToResult(StatusCodes.Status400BadRequest);

    private static T? Read<T>(HttpContext http)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(http.Signed().Body, JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

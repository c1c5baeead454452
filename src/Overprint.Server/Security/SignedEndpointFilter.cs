using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>
/// An endpoint filter that reads the body up to a limit, verifies the request's signature for a
/// key role and clock window, and hands the handler a <see cref="SignedRequest"/>. Any module can
/// put it on its endpoints with <see cref="SignedEndpoints.RequireSignature"/>.
/// </summary>
public sealed class SignedEndpointFilter(KeyRole role, TimeSpan window, long maxBodyBytes) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var http = context.HttpContext;
        var request = http.Request;
        if (request.ContentLength > maxBodyBytes)
        {
            return TooLarge();
        }

        var body = await ReadBodyAsync(request, maxBodyBytes, http.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            return TooLarge();
        }

        var verifier = http.RequestServices.GetRequiredService<SignatureVerifier>();
        var target = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (request.PathBase + request.Path + request.QueryString).ToString();
        var check = verifier.Verify(
            request.Method,
            target,
            request.Headers[RequestSignature.AuthorizationHeader].ToString() is { Length: > 0 } a ? a : null,
            request.Headers[RequestSignature.DateHeader].ToString(),
            request.Headers[RequestSignature.NonceHeader].ToString(),
            request.Headers[RequestSignature.ContentHashHeader].ToString() is { Length: > 0 } h ? h : null,
            body,
            role,
            window,
            out var accessKey);
        var serverTime = RequestSignature.FormatDate(verifier.Now);
        return check switch
        {
            SignatureCheck.Valid => await Continue().ConfigureAwait(false),
            SignatureCheck.Missing => new ApiError("missing-signature", $"The request is not signed: it needs the {RequestSignature.AuthorizationHeader}, {RequestSignature.DateHeader} and {RequestSignature.NonceHeader} headers.").ToResult(StatusCodes.Status401Unauthorized),
            SignatureCheck.UnknownKey => new ApiError("unknown-key", "The access key is not known to this server.").ToResult(StatusCodes.Status401Unauthorized),
            SignatureCheck.BadSignature => new ApiError("bad-signature", "The signature does not match the request; check the secret key.").ToResult(StatusCodes.Status401Unauthorized),
            SignatureCheck.BodyHashMismatch => new ApiError("bad-content-hash", "The body's hash does not match the content hash header.").ToResult(StatusCodes.Status400BadRequest),
            SignatureCheck.WrongRole => new ApiError("wrong-key-role", role == KeyRole.Server ? "This call needs the server (management) keys." : "This call needs the client keys.").ToResult(StatusCodes.Status403Forbidden),
            SignatureCheck.ClockSkew => new ApiError("clock-skew", $"The request's date is more than {window.TotalMinutes:0} minutes from the server's clock.") { ServerTime = serverTime }.ToResult(StatusCodes.Status403Forbidden),
            SignatureCheck.Replayed => new ApiError("replayed-request", "This signed request was already received.").ToResult(StatusCodes.Status409Conflict),
            _ => throw new InvalidOperationException($"Unhandled signature check {check}."),
        };

        async ValueTask<object?> Continue()
        {
            http.Items[SignedRequest.ItemKey] = new SignedRequest(accessKey, role, body);
            return await next(context).ConfigureAwait(false);
        }

        IResult TooLarge() => new ApiError("body-too-large", $"The body is larger than {maxBodyBytes} bytes.").ToResult(StatusCodes.Status413PayloadTooLarge);
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, long limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var n = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }
    }
}

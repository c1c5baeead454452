using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>
/// An endpoint filter that verifies the request's signature for a key role and clock window and
/// hands the handler a <see cref="SignedRequest"/>. Any module can put it on its endpoints with
/// <see cref="SignedEndpoints.RequireSignature"/> (the body is read into memory up to a limit) or
/// <see cref="SignedEndpoints.RequireSignedUpload"/> (the body is streamed to a temporary file). Either
/// way the signature is verified over the body hash the request declares before any of the body is
/// read, and the body is then refused when its hash differs from the declared one.
/// </summary>
public sealed class SignedEndpointFilter(KeyRole role, TimeSpan window, long maxBodyBytes, SignedUpload? upload = null) : IEndpointFilter
{
    private const int ChunkBytes = 81920;

    private static readonly string EmptyBodyHash = RequestSignature.HashBody([]);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        var request = context.HttpContext.Request;
        if (request.ContentLength > maxBodyBytes)
        {
            return TooLarge();
        }

        return upload is null
            ? await BufferedAsync(context, next).ConfigureAwait(false)
            : await StreamedAsync(context, next, upload).ConfigureAwait(false);
    }

    private async ValueTask<object?> BufferedAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var request = http.Request;
        var verifier = http.RequestServices.GetRequiredService<SignatureVerifier>();

        // The signature covers the declared body hash, so it is checked before a byte of the body is
        // read: an unsigned or badly signed request costs no memory however large its body. Only a
        // request that declares no body may leave the hash out; it is then the empty body's.
        var declared = Header(request, RequestSignature.ContentHashHeader) ?? (HasNoBody(request) ? EmptyBodyHash : null);
        var (check, accessKey) = await verifier.VerifyDeclaredAsync(
            request.Method,
            TargetOf(http),
            Header(request, RequestSignature.AuthorizationHeader),
            request.Headers[RequestSignature.DateHeader].ToString(),
            request.Headers[RequestSignature.NonceHeader].ToString(),
            declared,
            role,
            window).ConfigureAwait(false);
        if (check != SignatureCheck.Valid)
        {
            return Refusal(check, verifier);
        }

        byte[]? body;
        string hash;
        try
        {
            (body, hash) = await ReadBodyAsync(request, maxBodyBytes, http.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            return new ApiError("bad-body", "The body could not be read.").ToResult(e.StatusCode);
        }

        if (body is null)
        {
            return TooLarge();
        }

        if (!string.Equals(hash, declared, StringComparison.OrdinalIgnoreCase))
        {
            return Refusal(SignatureCheck.BodyHashMismatch, verifier);
        }

        http.Items[SignedRequest.ItemKey] = new SignedRequest(accessKey, role, body);
        return await next(context).ConfigureAwait(false);
    }

    private async ValueTask<object?> StreamedAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next, SignedUpload mode)
    {
        var http = context.HttpContext;
        var request = http.Request;
        var verifier = http.RequestServices.GetRequiredService<SignatureVerifier>();
        var declared = Header(request, RequestSignature.ContentHashHeader);
        var (check, accessKey) = await verifier.VerifyDeclaredAsync(
            request.Method,
            TargetOf(http),
            Header(request, RequestSignature.AuthorizationHeader),
            request.Headers[RequestSignature.DateHeader].ToString(),
            request.Headers[RequestSignature.NonceHeader].ToString(),
            declared,
            role,
            window).ConfigureAwait(false);
        if (check != SignatureCheck.Valid)
        {
            return Refusal(check, verifier);
        }

        if (mode.BeforeBody?.Invoke(http) is { } early)
        {
            return early;
        }

        // Kestrel's own limit (30 MB unless changed) would refuse a large upload before ours does.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = maxBodyBytes;
        }

        Directory.CreateDirectory(mode.SpoolFolder);
        var path = Path.Combine(mode.SpoolFolder, Guid.NewGuid().ToString("N") + ".part");
        try
        {
            var hash = await SpoolAsync(request, path, maxBodyBytes, http.RequestAborted).ConfigureAwait(false);
            if (hash is null)
            {
                return TooLarge();
            }

            if (!string.Equals(hash, declared, StringComparison.OrdinalIgnoreCase))
            {
                return Refusal(SignatureCheck.BodyHashMismatch, verifier);
            }

            http.Items[SignedRequest.ItemKey] = new SignedRequest(accessKey, role, []) { BodyFile = path };
            return await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            return e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? TooLarge()
                : new ApiError("bad-body", "The body could not be read.").ToResult(e.StatusCode);
        }
        finally
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    private IResult Refusal(SignatureCheck check, SignatureVerifier verifier) => check switch
    {
        SignatureCheck.Missing => new ApiError("missing-signature", $"The request is not signed: it needs the {RequestSignature.AuthorizationHeader}, {RequestSignature.DateHeader} and {RequestSignature.NonceHeader} headers, and {RequestSignature.ContentHashHeader} when it has a body.").ToResult(StatusCodes.Status401Unauthorized),
        SignatureCheck.UnknownKey => new ApiError("unknown-key", "The access key is not known to this server.").ToResult(StatusCodes.Status401Unauthorized),
        SignatureCheck.BadSignature => new ApiError("bad-signature", "The signature does not match the request; check the secret key.").ToResult(StatusCodes.Status401Unauthorized),
        SignatureCheck.BodyHashMismatch => new ApiError("bad-content-hash", "The body's hash does not match the content hash header.").ToResult(StatusCodes.Status400BadRequest),
        SignatureCheck.WrongRole => new ApiError("wrong-key-role", role == KeyRole.Server ? "This call needs the server (management) keys." : "This call needs the client keys.").ToResult(StatusCodes.Status403Forbidden),
        SignatureCheck.ClockSkew => new ApiError("clock-skew", $"The request's date is more than {window.TotalMinutes:0} minutes behind or {verifier.FutureSkew.TotalSeconds:0} seconds ahead of the server's clock.") { ServerTime = RequestSignature.FormatDate(verifier.Now) }.ToResult(StatusCodes.Status403Forbidden),
        SignatureCheck.Replayed => new ApiError("replayed-request", "This signed request was already received.").ToResult(StatusCodes.Status409Conflict),
        SignatureCheck.KeyBusy => new ApiError("key-request-limit", $"This access key sent more signed requests than the server remembers for one key within {window.TotalMinutes:0} minutes; its requests are refused until older ones expire.").ToResult(StatusCodes.Status429TooManyRequests),
        SignatureCheck.GuardUnavailable => new ApiError("replay-guard-unavailable", "The server cannot check this request against replays right now; send it again with a new nonce in a moment.").ToResult(StatusCodes.Status503ServiceUnavailable),
        _ => throw new InvalidOperationException($"Unhandled signature check {check}."),
    };

    private IResult TooLarge() => new ApiError("body-too-large", $"The body is larger than {maxBodyBytes} bytes.").ToResult(StatusCodes.Status413PayloadTooLarge);

    private static string TargetOf(HttpContext http) =>
        http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (http.Request.PathBase + http.Request.Path + http.Request.QueryString).ToString();

    private static string? Header(HttpRequest request, string name) => request.Headers[name].ToString() is { Length: > 0 } value ? value : null;

    private static bool HasNoBody(HttpRequest request) =>
        request.ContentLength == 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count == 0);

    /// <summary>Reads the body while hashing it; a null body when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<(byte[]? Body, string Hash)> ReadBodyAsync(HttpRequest request, long limit, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        // A declared length sizes the buffer once; it cannot be exceeded (the server ends the body there).
        using var buffer = request.ContentLength is { } declared ? new MemoryStream((int)Math.Min(declared, limit)) : new MemoryStream();
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            var n = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                var body = buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
                return (body, Convert.ToHexStringLower(hash.GetHashAndReset()));
            }

            if (buffer.Length + n > limit)
            {
                return (null, string.Empty);
            }

            hash.AppendData(chunk, 0, n);
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Writes the body to a new file while hashing it; its hash, or null when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<string?> SpoolAsync(HttpRequest request, string path, long limit, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new byte[ChunkBytes];
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, Options = FileOptions.Asynchronous };
        await using var file = new FileStream(path, options);
        long length = 0;
        while (true)
        {
            var n = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return Convert.ToHexStringLower(hash.GetHashAndReset());
            }

            length += n;
            if (length > limit)
            {
                return null;
            }

            hash.AppendData(chunk, 0, n);
            await file.WriteAsync(chunk.AsMemory(0, n), cancel).ConfigureAwait(false);
        }
    }
}

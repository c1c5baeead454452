/*
 * Sends HTTP requests to the recognition service and turns the outcomes it handles into a value or
 * a named fault, so callers need not sort network exceptions. The public calls differ only in
 * method, path, body, signing and the reader they hand to SendAsync, which builds, signs and sends
 * the request. A success status goes to that reader, which still checks the answer; another status
 * goes to Refusal, which maps the service's error code to a fault. Time-outs and connection
 * failures become faults too, while the caller's own cancellation leaves as an exception. The
 * fields are set once in the constructor and shared by all calls until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Engine.Recognition;

namespace Overprint.Vision.Cloud;

/// <summary>
/// The recognition service's client API: status, signed queries and target images, each answer or
/// fault turned into a <see cref="CloudReply{T}"/> whose fault is the update state that names it.
/// </summary>
/// <remarks>Thread-safe; every call may run on any thread.</remarks>
public sealed class RecognitionClient : IDisposable
{
    // Relative to the service address, which may carry a path of its own.
    private static readonly string Prefix = RecognitionApi.Prefix.TrimStart('/');
    /// <summary>
    /// Web defaults match property names without regard to case and accept numbers written as
    /// strings.
    /// </summary>
    private static readonly JsonSerializerOptions Json = JsonSerializerOptions.Web;
    private readonly HttpClient _http;
    private readonly RecognitionClientSettings _settings;
    private readonly TimeProvider _time;

    public RecognitionClient(RecognitionClientSettings settings, TimeProvider? time = null)
    {
        // Runs before the handler is built, because the handler reads the request time-out from
        // the settings.
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _time = time ?? TimeProvider.System;
        // Time-outs are applied per call, so that a time-out can be told from a cancellation.
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = settings.RequestTimeout }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public RecognitionClientSettings Settings => _settings;

    /// <summary>The time requests are signed with.</summary>
    public DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>The service's status; the fault is an update state, mapped to an init state by the caller.</summary>
    public Task<CloudReply<StatusAnswer>> GetStatusAsync(CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, RecognitionApi.Status, null, signed: false, ReadJson<StatusAnswer>(a => a.Service == "recognition"), cancel);

    /// <summary>Sends one JPEG frame.</summary>
    public Task<CloudReply<QueryAnswer>> QueryAsync(byte[] jpeg, CancellationToken cancel) =>
        SendAsync(HttpMethod.Post, RecognitionApi.Query, jpeg, signed: true, ReadJson<QueryAnswer>(a => !a.Match || a is { Target: not null, Corners.Length: 4 }), cancel);

    /// <summary>The image the target was registered with, as the service stores it (JPEG or PNG).</summary>
    public Task<CloudReply<byte[]>> GetTargetImageAsync(string targetId, CancellationToken cancel) =>
        SendAsync(HttpMethod.Get, $"/targets/{Uri.EscapeDataString(targetId)}/image", null, signed: true, ReadImage, cancel);

    /// <summary>
    /// Also disposes the handler and its pooled connections, so it belongs after the last call has
    /// finished.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Paths start with a slash because they are appended to Prefix. The read function sees only
    /// success statuses and may still turn the answer into a failure.
    /// </summary>
    private async Task<CloudReply<T>> SendAsync<T>(HttpMethod method, string path, byte[]? body, bool signed, Func<HttpResponseMessage, byte[], CloudReply<T>> read, CancellationToken cancel)
    {
        // Without an address nothing is sent, and the caller sees the same fault as for an
        // unreachable host.
        if (_settings.ServiceAddress is not { } service)
        {
            return CloudReply<T>.Failure(CloudUpdateState.NoNetworkConnection, "no recognition service address is set");
        }

        // Linked to the caller's token, so either the caller or the timer stops the request; the
        // catch filter below tells which one it was.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_settings.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(service, Prefix + path));
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            }

            request.Headers.TryAddWithoutValidation(RequestSignature.ClientVersionHeader, _settings.ClientVersion);
            // With either key unset, a call marked as signed goes out without a signature; a
            // "missing-signature" refusal then becomes AuthorizationFailed.
            if (signed && _settings.HasKeys)
            {
                // The signature gets the same bytes that are sent, or an empty array when there is
                // no body, and the time from the injected clock.
                RequestSignature.Apply(request, body ?? [], _settings.AccessKey!, _settings.SecretKey!, _time.GetUtcNow());
            }

            // ResponseContentRead completes only once the whole body is buffered, so the time-out
            // covers the download as well as the headers.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? read(response, bytes) : Refusal<T>(response, bytes);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Reached only when the caller has not cancelled. If the caller has, the filter lets
            // the OperationCanceledException through, even when the timer has run out too.
            return CloudReply<T>.Failure(CloudUpdateState.RequestTimeout, $"no answer within {_settings.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e) when (IsNoRoute(e))
        {
            // This filtered catch must stay ahead of the general one, which would otherwise report
            // an unreachable host as ServiceNotAvailable.
            return CloudReply<T>.Failure(CloudUpdateState.NoNetworkConnection, $"{service.Authority} cannot be reached ({e.Message})");
        }
        catch (HttpRequestException e)
        {
            return CloudReply<T>.Failure(CloudUpdateState.ServiceNotAvailable, $"the connection to {service.Authority} failed ({e.Message})");
        }
    }

    /// <summary>Connection refused, host or network unreachable, or a name that does not resolve.</summary>
    private static bool IsNoRoute(HttpRequestException e)
    {
        // Name failures are recognised by the error kind first, whatever the inner exception is;
        // the socket codes below cover the rest.
        if (e.HttpRequestError == HttpRequestError.NameResolutionError)
        {
            return true;
        }

        return e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.HostNotFound or SocketError.NoData or SocketError.AddressNotAvailable };
    }

    /// <summary>
    /// Builds the failure for a non-success status. The status and any code go into the problem
    /// text, whichever fault is chosen.
    /// </summary>
    private static CloudReply<T> Refusal<T>(HttpResponseMessage response, byte[] bytes)
    {
        var status = (int)response.StatusCode;
        var code = ErrorCode(response, bytes);
        var problem = $"the service answered {status} {response.ReasonPhrase}{(code is null ? "" : $" ({code})")}";
        // The status outranks the code: "database-suspended" with 403 gives ProjectSuspended, but
        // with 503 it gives ServiceNotAvailable.
        if (code is null || status >= 500)
        {
            // Not the service's own refusal: a proxy, another server, or the service failing.
            return CloudReply<T>.Failure(CloudUpdateState.ServiceNotAvailable, problem);
        }

        // Codes are matched exactly, case included; an unlisted one falls to ServiceNotAvailable,
        // so a new service code needs an arm here to get a fault of its own.
        var fault = code switch
        {
            "unknown-key" or "bad-signature" or "missing-signature" or "wrong-key-role" => CloudUpdateState.AuthorizationFailed,
            "database-suspended" => CloudUpdateState.ProjectSuspended,
            "bad-frame-quality" or "too-many-pixels" or "bad-jpeg" or "not-jpeg" or "empty-body" => CloudUpdateState.BadFrameQuality,
            "client-too-old" => CloudUpdateState.UpdateSdk,
            "clock-skew" => CloudUpdateState.TimestampOutOfRange,
            _ => CloudUpdateState.ServiceNotAvailable,
        };
        return CloudReply<T>.Failure(fault, problem);
    }

    /// <summary>The code of the service's JSON refusal body; null for any other body.</summary>
    private static string? ErrorCode(HttpResponseMessage response, byte[] bytes)
    {
        // MediaType leaves out parameters, so "application/json; charset=utf-8" passes.
        if (response.Content.Headers.ContentType?.MediaType != "application/json")
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // and that exception is not the JsonException caught below.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
                ? code.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds a reader that accepts an answer only if it is JSON, deserializes and passes the given
    /// check. This keeps a success page from some other server from counting as an answer.
    /// </summary>
    private static Func<HttpResponseMessage, byte[], CloudReply<T>> ReadJson<T>(Func<T, bool> valid)
        where T : class => (response, bytes) =>
    {
        // Stays null for another media type, for malformed JSON and for the JSON literal null, so
        // one test below covers them all.
        T? value = null;
        if (response.Content.Headers.ContentType?.MediaType == "application/json")
        {
            try
            {
                value = JsonSerializer.Deserialize<T>(bytes, Json);
            }
            catch (JsonException)
            {
                value = null;
            }
        }

        return value is not null && valid(value)
            ? CloudReply<T>.Success(value)
            : CloudReply<T>.Failure(CloudUpdateState.ServiceNotAvailable, $"the answer is not the recognition service's ({Describe(response, bytes)})");
    };

    /// <summary>
    /// Only emptiness is checked here; TargetImage.Decode returns null for bytes that are not a
    /// usable image.
    /// </summary>
    private static CloudReply<byte[]> ReadImage(HttpResponseMessage response, byte[] bytes) =>
        bytes.Length > 0
            ? CloudReply<byte[]>.Success(bytes)
            : CloudReply<byte[]>.Failure(CloudUpdateState.ServiceNotAvailable, "the target image is empty");

    /// <summary>
    /// Gives type and size only, for example "text/html, 512 bytes", so the body itself stays out
    /// of the problem text.
    /// </summary>
    private static string Describe(HttpResponseMessage response, byte[] bytes) =>
        $"{response.Content.Headers.ContentType?.MediaType ?? "no type"}, {bytes.Length} bytes";
}

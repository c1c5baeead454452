using System.Net.Http.Headers;
using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>An HTTP client that signs every request with one key pair; for the operator's commands.</summary>
public sealed class SignedHttpClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly AccessKeyPair _keys;
    private readonly TimeProvider _time;

    public SignedHttpClient(Uri server, AccessKeyPair keys, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _keys = keys ?? throw new ArgumentNullException(nameof(keys));
        _time = time ?? TimeProvider.System;
        _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(100) };
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string pathAndQuery, byte[]? body = null, string? contentType = null, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(method, new Uri(_http.BaseAddress!, pathAndQuery));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType ?? "application/octet-stream");
        }

        RequestSignature.Apply(request, body ?? [], _keys.AccessKey, _keys.SecretKey, _time.GetUtcNow());
        return await _http.SendAsync(request, cancel).ConfigureAwait(false);
    }

    public void Dispose() => _http.Dispose();
}

using System.Net.Http.Headers;
using System.Security.Cryptography;
using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>An HTTP client that signs every request with one key pair; for the operator's commands.</summary>
public sealed class SignedHttpClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly AccessKeyPair _keys;
    private readonly TimeProvider _time;

    /// <param name="timeout">How long one request may take, body included; 100 seconds when left out.</param>
    public SignedHttpClient(Uri server, AccessKeyPair keys, TimeProvider? time = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _keys = keys ?? throw new ArgumentNullException(nameof(keys));
        _time = time ?? TimeProvider.System;
        _http = new HttpClient { BaseAddress = server, Timeout = timeout ?? TimeSpan.FromSeconds(100) };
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

    /// <summary>Sends a file as the body without reading it into memory: it is read once to hash it, then streamed.</summary>
    public async Task<HttpResponseMessage> SendFileAsync(HttpMethod method, string pathAndQuery, string file, string contentType, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        string hash;
        await using (var reading = OpenRead(file))
        {
            hash = Convert.ToHexStringLower(await SHA256.HashDataAsync(reading, cancel).ConfigureAwait(false));
        }

        await using var body = OpenRead(file);
        using var request = new HttpRequestMessage(method, new Uri(_http.BaseAddress!, pathAndQuery));
        request.Content = new StreamContent(body, 1 << 16);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        request.Content.Headers.ContentLength = body.Length;
        RequestSignature.Apply(request, hash, _keys.AccessKey, _keys.SecretKey, _time.GetUtcNow());
        return await _http.SendAsync(request, cancel).ConfigureAwait(false);
    }

    public void Dispose() => _http.Dispose();

    private static FileStream OpenRead(string file) =>
        new(file, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, BufferSize = 1 << 16, Options = FileOptions.Asynchronous | FileOptions.SequentialScan });
}

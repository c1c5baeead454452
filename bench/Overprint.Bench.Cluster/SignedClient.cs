/*
 * Signs each HTTP request with the caller's key pair and returns the status with the response
 * text. SendAsync does the whole exchange; SendJsonAsync only serialises an object and passes it
 * on. MatchedId then reads the target id out of a response body, and error statuses come back as
 * values for the caller to judge.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Overprint.Engine.Networking;

namespace Overprint.Bench.Cluster;

/// <summary>Signed calls to the recognition service, each with a fresh nonce, as a real client makes them.</summary>
internal sealed class SignedClient(HttpClient http, string accessKey, string secretKey)
{
    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, Uri address, byte[]? body, string contentType = "application/octet-stream", CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(method, address);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        }

        var date = RequestSignature.FormatDate(DateTimeOffset.UtcNow);
        var nonce = RequestSignature.NewNonce();
        // A missing body is hashed as zero bytes, so a GET is signed like a request with an empty
        // body.
        var hash = RequestSignature.HashBody(body ?? []);
        var signature = RequestSignature.ComputeSignature(secretKey, RequestSignature.CanonicalString(method.Method, address.PathAndQuery, date, nonce, hash));
        // These must be the very strings that went into the canonical string; calling FormatDate
        // or NewNonce again here would send values the signature does not cover.
        request.Headers.TryAddWithoutValidation(RequestSignature.DateHeader, date);
        request.Headers.TryAddWithoutValidation(RequestSignature.NonceHeader, nonce);
        request.Headers.TryAddWithoutValidation(RequestSignature.ContentHashHeader, hash);
        request.Headers.TryAddWithoutValidation(RequestSignature.AuthorizationHeader, RequestSignature.AuthorizationValue(accessKey, signature));
        request.Headers.TryAddWithoutValidation(RequestSignature.ClientVersionHeader, "1.0.0");
        using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }

    public Task<(int Status, string Body)> SendJsonAsync(HttpMethod method, Uri address, object json) =>
        SendAsync(method, address, JsonSerializer.SerializeToUtf8Bytes(json, JsonSerializerOptions.Web), "application/json");

    public static string? MatchedId(string body)
    {
        // An empty body is parsed as an empty object and so gives null.
        // {"match":true,"target":{"id":"a"}} gives "a"; a false or absent "match" gives null.
        using var document = JsonDocument.Parse(body.Length == 0 ? "{}" : body);
        return document.RootElement.TryGetProperty("match", out var match) && match.GetBoolean()
            ? document.RootElement.GetProperty("target").GetProperty("id").GetString()
            : null;
    }

    public static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Overprint.Engine.Networking;

/// <summary>
/// The request signing shared by every Overprint service and client: HMAC-SHA256 with a secret key
/// over the method, the path with its query, the date, a nonce and the SHA-256 of the body, sent
/// with the access key in the Authorization header.
/// </summary>
public static class RequestSignature
{
    public const string Scheme = "OVERPRINT-HMAC-SHA256";

    public const string AuthorizationHeader = "Authorization";

    /// <summary>UTC time of signing, as yyyy-MM-ddTHH:mm:ssZ.</summary>
    public const string DateHeader = "X-Overprint-Date";

    /// <summary>A random value that makes each signed request unique, so a replay can be told apart.</summary>
    public const string NonceHeader = "X-Overprint-Nonce";

    /// <summary>Lower-case hex SHA-256 of the body; the server checks it against the body it received.</summary>
    public const string ContentHashHeader = "X-Overprint-Content-SHA256";

    /// <summary>The client's version, for services that refuse clients older than a minimum.</summary>
    public const string ClientVersionHeader = "X-Overprint-Client-Version";

    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string FormatDate(DateTimeOffset time) => time.UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTimeOffset time)
    {
        var ok = DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed);
        time = ok ? new DateTimeOffset(parsed, TimeSpan.Zero) : default;
        return ok;
    }

    public static string HashBody(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>True for a body hash as <see cref="HashBody"/> writes it (64 hex digits, either case).</summary>
    public static bool IsBodyHash(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigit);

    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The text that is signed: one field per line, the method in upper case.</summary>
    public static string CanonicalString(string method, string pathAndQuery, string date, string nonce, string bodyHash)
    {
        ArgumentNullException.ThrowIfNull(method);
        return string.Join('\n', method.ToUpperInvariant(), pathAndQuery, date, nonce, bodyHash);
    }

    /// <summary>Base64 HMAC-SHA256 of the canonical string under the secret key.</summary>
    public static string ComputeSignature(string secretKey, string canonical)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        ArgumentNullException.ThrowIfNull(canonical);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(canonical)));
    }

    public static string AuthorizationValue(string accessKey, string signature) => $"{Scheme} {accessKey}:{signature}";

    public static bool TryParseAuthorization(string? value, out string accessKey, out string signature)
    {
        accessKey = signature = string.Empty;
        if (value is null || !value.StartsWith(Scheme + " ", StringComparison.Ordinal))
        {
            return false;
        }

        var credential = value[(Scheme.Length + 1)..];
        var colon = credential.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == credential.Length - 1)
        {
            return false;
        }

        accessKey = credential[..colon];
        signature = credential[(colon + 1)..];
        return true;
    }

    /// <summary>Compares two signatures in time that does not depend on where they differ.</summary>
    public static bool SignaturesEqual(string expected, string actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(actual));
    }

    /// <summary>Signs a request with an absolute address whose body is <paramref name="body"/> (empty for none), setting its headers.</summary>
    public static void Apply(HttpRequestMessage request, ReadOnlySpan<byte> body, string accessKey, string secretKey, DateTimeOffset now) =>
        Apply(request, HashBody(body), accessKey, secretKey, now);

    /// <summary>Signs a request whose body has the SHA-256 <paramref name="bodyHash"/> (lower-case hex), for bodies sent from a stream.</summary>
    public static void Apply(HttpRequestMessage request, string bodyHash, string accessKey, string secretKey, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(bodyHash);
        if (request.RequestUri is not { IsAbsoluteUri: true } uri)
        {
            throw new ArgumentException("A request is signed with its absolute address.", nameof(request));
        }

        var date = FormatDate(now);
        var nonce = NewNonce();
        var hash = bodyHash;
        var signature = ComputeSignature(secretKey, CanonicalString(request.Method.Method, uri.PathAndQuery, date, nonce, hash));
        request.Headers.Remove(DateHeader);
        request.Headers.Remove(NonceHeader);
        request.Headers.Remove(ContentHashHeader);
        request.Headers.TryAddWithoutValidation(DateHeader, date);
        request.Headers.TryAddWithoutValidation(NonceHeader, nonce);
        request.Headers.TryAddWithoutValidation(ContentHashHeader, hash);
        request.Headers.TryAddWithoutValidation(AuthorizationHeader, AuthorizationValue(accessKey, signature));
    }
}

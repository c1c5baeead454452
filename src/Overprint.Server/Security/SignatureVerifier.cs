using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>Checks signed requests against the known keys, the clock window and the replay cache.</summary>
public sealed class SignatureVerifier
{
    private readonly AccessKeys _keys;
    private readonly TimeProvider _time;
    private readonly ReplayCache _replays;

    public SignatureVerifier(AccessKeys keys, TimeProvider time, ReplayCache replays)
    {
        _keys = keys ?? throw new ArgumentNullException(nameof(keys));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _replays = replays ?? throw new ArgumentNullException(nameof(replays));
    }

    public DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>
    /// Verifies one request whose whole body is at hand. The checks that need no secret come first;
    /// the replay cache records the request only once everything else has passed.
    /// </summary>
    public SignatureCheck Verify(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string? contentHash, ReadOnlySpan<byte> body, KeyRole required, TimeSpan window, out string accessKey) =>
        Check(method, pathAndQuery, authorization, date, nonce, RequestSignature.HashBody(body), contentHash, required, window, out accessKey);

    /// <summary>
    /// Verifies a request before its body is read, against the body hash it declares in the content
    /// hash header (required here). The caller then reads the body and refuses it when its hash
    /// differs from <paramref name="declaredHash"/>; a request refused here has no body read at all.
    /// </summary>
    public SignatureCheck VerifyDeclared(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string? declaredHash, KeyRole required, TimeSpan window, out string accessKey)
    {
        if (!RequestSignature.IsBodyHash(declaredHash))
        {
            accessKey = string.Empty;
            return SignatureCheck.Missing;
        }

        return Check(method, pathAndQuery, authorization, date, nonce, declaredHash!, null, required, window, out accessKey);
    }

    private SignatureCheck Check(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string bodyHash, string? contentHash, KeyRole required, TimeSpan window, out string accessKey)
    {
        if (!RequestSignature.TryParseAuthorization(authorization, out accessKey, out var signature)
            || string.IsNullOrEmpty(nonce) || nonce.Length > 128
            || !RequestSignature.TryParseDate(date, out var signedAt))
        {
            return SignatureCheck.Missing;
        }

        if (!_keys.TryFind(accessKey, out var role, out var secret))
        {
            return SignatureCheck.UnknownKey;
        }

        var expected = RequestSignature.ComputeSignature(secret, RequestSignature.CanonicalString(method, pathAndQuery, date!, nonce, bodyHash));
        if (!RequestSignature.SignaturesEqual(expected, signature))
        {
            return SignatureCheck.BadSignature;
        }

        if (contentHash is not null && !string.Equals(contentHash, bodyHash, StringComparison.OrdinalIgnoreCase))
        {
            return SignatureCheck.BodyHashMismatch;
        }

        if (role != required)
        {
            return SignatureCheck.WrongRole;
        }

        var now = Now;
        if ((now - signedAt).Duration() > window)
        {
            return SignatureCheck.ClockSkew;
        }

        return _replays.TryRecord(accessKey, nonce, signedAt, signedAt + window, now) ? SignatureCheck.Valid : SignatureCheck.Replayed;
    }
}

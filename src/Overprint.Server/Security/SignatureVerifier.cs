using Overprint.Engine.Networking;

namespace Overprint.Server.Security;

/// <summary>Checks signed requests against the known keys, the clock window and the replay guard.</summary>
public sealed class SignatureVerifier
{
    /// <summary>How far ahead of the server's clock a request may be dated unless told otherwise.</summary>
    public static readonly TimeSpan DefaultFutureSkew = TimeSpan.FromSeconds(30);

    private readonly AccessKeys _keys;
    private readonly TimeProvider _time;
    private readonly IReplayGuard _replays;

    public SignatureVerifier(AccessKeys keys, TimeProvider time, IReplayGuard replays, TimeSpan? futureSkew = null)
    {
        _keys = keys ?? throw new ArgumentNullException(nameof(keys));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _replays = replays ?? throw new ArgumentNullException(nameof(replays));
        FutureSkew = futureSkew ?? DefaultFutureSkew;
        ArgumentOutOfRangeException.ThrowIfLessThan(FutureSkew, TimeSpan.Zero, nameof(futureSkew));
    }

    public DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>
    /// How far ahead of the server's clock a request may be dated. The window of an endpoint reaches
    /// back only; kept small here, a request is remembered by the replay guard for at most the
    /// window plus this skew.
    /// </summary>
    public TimeSpan FutureSkew { get; }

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

        return Check(method, pathAndQuery, authorization, date, nonce, declaredHash!, required, window, out accessKey);
    }

    /// <summary>The checks that need no secret come first; the replay guard records the request only once everything else has passed.</summary>
    private SignatureCheck Check(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string bodyHash, KeyRole required, TimeSpan window, out string accessKey)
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

        if (role != required)
        {
            return SignatureCheck.WrongRole;
        }

        var now = Now;
        if (now - signedAt > window || signedAt - now > FutureSkew)
        {
            return SignatureCheck.ClockSkew;
        }

        return _replays.Record(accessKey, nonce, signedAt, signedAt + window, now) switch
        {
            ReplayVerdict.Accepted => SignatureCheck.Valid,
            ReplayVerdict.Replayed => SignatureCheck.Replayed,
            ReplayVerdict.Unavailable => SignatureCheck.GuardUnavailable,
            _ => SignatureCheck.KeyBusy,
        };
    }
}

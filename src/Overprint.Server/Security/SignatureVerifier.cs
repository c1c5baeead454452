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

        var check = Check(method, pathAndQuery, authorization, date, nonce, declaredHash!, required, window, out accessKey, out var signedAt);
        return check != SignatureCheck.Valid ? check : Checked(_replays.Record(accessKey, nonce!, signedAt, signedAt + window, Now));
    }

    /// <summary>
    /// As <see cref="VerifyDeclared"/>, for the request path: the replay guard is asked without
    /// holding a thread while a shared store answers.
    /// </summary>
    public async ValueTask<(SignatureCheck Check, string AccessKey)> VerifyDeclaredAsync(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string? declaredHash, KeyRole required, TimeSpan window)
    {
        if (!RequestSignature.IsBodyHash(declaredHash))
        {
            return (SignatureCheck.Missing, string.Empty);
        }

        var check = Check(method, pathAndQuery, authorization, date, nonce, declaredHash!, required, window, out var accessKey, out var signedAt);
        if (check != SignatureCheck.Valid)
        {
            return (check, accessKey);
        }

        return (Checked(await _replays.RecordAsync(accessKey, nonce!, signedAt, signedAt + window, Now).ConfigureAwait(false)), accessKey);
    }

    private static SignatureCheck Checked(ReplayVerdict verdict) => verdict switch
    {
        ReplayVerdict.Accepted => SignatureCheck.Valid,
        ReplayVerdict.Replayed => SignatureCheck.Replayed,
        ReplayVerdict.Unavailable => SignatureCheck.GuardUnavailable,
        _ => SignatureCheck.KeyBusy,
    };

    /// <summary>
    /// Every check but the replay guard's, the ones that need no secret first; Valid means the request
    /// may now be recorded, which happens only once everything else has passed.
    /// </summary>
    private SignatureCheck Check(string method, string pathAndQuery, string? authorization, string? date, string? nonce, string bodyHash, KeyRole required, TimeSpan window, out string accessKey, out DateTimeOffset signedAt)
    {
        signedAt = default;
        if (!RequestSignature.TryParseAuthorization(authorization, out accessKey, out var signature)
            || string.IsNullOrEmpty(nonce) || nonce.Length > 128
            || !RequestSignature.TryParseDate(date, out signedAt))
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
        return now - signedAt > window || signedAt - now > FutureSkew ? SignatureCheck.ClockSkew : SignatureCheck.Valid;
    }
}

namespace Overprint.Server.Security;

/// <summary>The outcome of checking a request's signature.</summary>
public enum SignatureCheck
{
    Valid,
    Missing,
    UnknownKey,
    WrongRole,
    BadSignature,
    BodyHashMismatch,
    ClockSkew,
    Replayed,

    /// <summary>The key has as many requests inside the window as the replay guard holds for one key.</summary>
    KeyBusy,

    /// <summary>The replay guard cannot be reached, so the request cannot be checked.</summary>
    GuardUnavailable,
}

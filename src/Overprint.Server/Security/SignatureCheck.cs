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
}

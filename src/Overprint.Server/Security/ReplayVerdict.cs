namespace Overprint.Server.Security;

/// <summary>What a replay guard says about a signed request.</summary>
public enum ReplayVerdict
{
    /// <summary>Not seen before; now recorded.</summary>
    Accepted,

    /// <summary>Seen before: the same key and nonce inside the window.</summary>
    Replayed,

    /// <summary>The key has as many requests inside the window as the guard holds for one key; only this key is refused.</summary>
    KeyFull,

    /// <summary>The guard's shared state cannot be reached; the request is refused, never taken unchecked.</summary>
    Unavailable,
}

namespace Overprint.Server.Security;

/// <summary>
/// Remembers the signed requests a server accepted for as long as they could pass the clock check,
/// so that each is accepted once. Implementations may keep this state in memory, on disk, or shared
/// between replicas; calls come from many request threads at once.
/// </summary>
public interface IReplayGuard
{
    /// <summary>
    /// Records the request of <paramref name="accessKey"/> with <paramref name="nonce"/>, signed at
    /// <paramref name="date"/>, to be remembered until <paramref name="expiry"/>.
    /// </summary>
    ReplayVerdict Record(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now);

    /// <summary>
    /// As <see cref="Record"/>, for the request path: a guard that asks a shared store over the network
    /// answers without holding a thread while it waits, so a burst of requests cannot use up the pool.
    /// </summary>
    ValueTask<ReplayVerdict> RecordAsync(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now) =>
        ValueTask.FromResult(Record(accessKey, nonce, date, expiry, now));
}

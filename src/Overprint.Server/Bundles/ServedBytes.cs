namespace Overprint.Server.Bundles;

/// <summary>
/// Counts the body bytes of the answers the bundle and marker server gives (200 and 206, counted as
/// their headers go out), for benchmarks and checks.
/// </summary>
public sealed class ServedBytes
{
    private long _bytes;
    private long _responses;

    public long Total => Interlocked.Read(ref _bytes);

    /// <summary>Answers with a body (200 or 206) counted so far.</summary>
    public long Responses => Interlocked.Read(ref _responses);

    public void Add(long bytes)
    {
        Interlocked.Add(ref _bytes, bytes);
        Interlocked.Increment(ref _responses);
    }

    public void Reset()
    {
        Interlocked.Exchange(ref _bytes, 0);
        Interlocked.Exchange(ref _responses, 0);
    }
}

namespace Overprint.Server.Security;

/// <summary>
/// Remembers the nonces of accepted requests for as long as their date is inside the accepted
/// window, so the same signed request is accepted once. Bounded: when full, the oldest entries are
/// dropped and every request dated before them is refused, since it could no longer be told apart
/// from a replay.
/// </summary>
public sealed class ReplayCache
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, DateTimeOffset> _seen = new(StringComparer.Ordinal);
    private readonly Queue<(DateTimeOffset Expiry, string Key, DateTimeOffset Date)> _order = new();
    private readonly int _capacity;
    private DateTimeOffset _horizon = DateTimeOffset.MinValue;

    public ReplayCache(int capacity = 1_000_000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>Records a request; false when it was seen before or cannot be told from a replay.</summary>
    public bool TryRecord(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now)
    {
        var key = accessKey + "\n" + nonce;
        lock (_lock)
        {
            while (_order.Count > 0 && _order.Peek().Expiry <= now)
            {
                var old = _order.Dequeue();
                _seen.Remove(old.Key);
            }

            if (date <= _horizon || _seen.ContainsKey(key))
            {
                return false;
            }

            while (_order.Count >= _capacity)
            {
                var old = _order.Dequeue();
                _seen.Remove(old.Key);
                if (old.Date > _horizon)
                {
                    _horizon = old.Date;
                }
            }

            _seen[key] = expiry;
            _order.Enqueue((expiry, key, date));
            return true;
        }
    }
}

using System.Globalization;
using System.Text;

namespace Overprint.Server.Security;

/// <summary>
/// The replay guard of one server process: per access key, the nonces of accepted requests until
/// they expire, at most <see cref="CapacityPerKey"/> of them. A key that reaches its bound has its
/// new requests refused until some of its entries expire; other keys are not affected.
/// </summary>
/// <remarks>
/// Opened with a journal file (<see cref="Open"/>), every accepted request is appended to it before
/// it is answered, and the entries still unexpired are read back at the next start, so a request
/// captured before a restart is still refused after it. The journal is written without a flush to
/// the disk: it survives the process being killed, not a power loss. It is rewritten with only the
/// live entries when it grows past twice their number.
/// </remarks>
public sealed class ReplayCache : IReplayGuard, IDisposable
{
    public const int DefaultCapacityPerKey = 1_000_000;

    private const int CompactionSlack = 4096;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, KeyState> _keys = new(StringComparer.Ordinal);
    private readonly string? _journalPath;
    private StreamWriter? _journal;
    private long _journalLines;
    private long _live;

    public ReplayCache(int capacityPerKey = DefaultCapacityPerKey)
        : this(capacityPerKey, null)
    {
    }

    private ReplayCache(int capacityPerKey, string? journalPath)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityPerKey, 1);
        CapacityPerKey = capacityPerKey;
        _journalPath = journalPath;
    }

    public int CapacityPerKey { get; }

    /// <summary>Called with a reason when the journal cannot be written; the guard then goes on in memory only.</summary>
    public Action<string>? JournalFailed { get; init; }

    /// <summary>
    /// A guard that keeps its entries in <paramref name="journalPath"/> too, starting from the entries
    /// there that have not expired by <paramref name="now"/>. Lines a killed process left half written are skipped.
    /// </summary>
    public static ReplayCache Open(string journalPath, DateTimeOffset now, int capacityPerKey = DefaultCapacityPerKey, Action<string>? journalFailed = null)
    {
        ArgumentNullException.ThrowIfNull(journalPath);
        var cache = new ReplayCache(capacityPerKey, journalPath) { JournalFailed = journalFailed };
        if (File.Exists(journalPath))
        {
            foreach (var line in File.ReadLines(journalPath))
            {
                if (TryParse(line, out var accessKey, out var nonce, out var expiry) && expiry > now)
                {
                    cache.Remember(accessKey, nonce, expiry, now);
                }
            }
        }

        lock (cache._lock)
        {
            cache.Compact();
        }

        return cache;
    }

    public ReplayVerdict Record(string accessKey, string nonce, DateTimeOffset date, DateTimeOffset expiry, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(accessKey);
        ArgumentNullException.ThrowIfNull(nonce);
        lock (_lock)
        {
            var verdict = Remember(accessKey, nonce, expiry, now);
            if (verdict == ReplayVerdict.Accepted)
            {
                Append(accessKey, nonce, expiry);
            }

            return verdict;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _journal?.Dispose();
            _journal = null;
        }
    }

    private ReplayVerdict Remember(string accessKey, string nonce, DateTimeOffset expiry, DateTimeOffset now)
    {
        if (!_keys.TryGetValue(accessKey, out var state))
        {
            state = new KeyState();
            _keys[accessKey] = state;
        }

        _live -= state.Forget(now);
        if (state.Nonces.ContainsKey(nonce))
        {
            return ReplayVerdict.Replayed;
        }

        if (state.Nonces.Count >= CapacityPerKey)
        {
            return ReplayVerdict.KeyFull;
        }

        state.Nonces[nonce] = expiry;
        state.Expiries.Enqueue(nonce, expiry);
        _live++;
        return ReplayVerdict.Accepted;
    }

    private void Append(string accessKey, string nonce, DateTimeOffset expiry)
    {
        if (_journalPath is null)
        {
            return;
        }

        try
        {
            if (_journalLines > (2 * _live) + CompactionSlack)
            {
                Compact();
            }

            if (_journal is not null)
            {
                _journal.Write(Line(accessKey, nonce, expiry));
                _journalLines++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopJournal(e);
        }
    }

    /// <summary>Rewrites the journal with the live entries only, through a temporary file, and reopens it for appending.</summary>
    private void Compact()
    {
        if (_journalPath is null)
        {
            return;
        }

        try
        {
            _journal?.Dispose();
            _journal = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_journalPath))!);
            var temporary = _journalPath + ".new";
            long lines = 0;
            using (var writer = new StreamWriter(temporary, append: false, new UTF8Encoding(false)))
            {
                foreach (var (accessKey, state) in _keys)
                {
                    foreach (var (nonce, expiry) in state.Nonces)
                    {
                        writer.Write(Line(accessKey, nonce, expiry));
                        lines++;
                    }
                }
            }

            File.Move(temporary, _journalPath, overwrite: true);
            _journal = new StreamWriter(new FileStream(_journalPath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            _journalLines = lines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopJournal(e);
        }
    }

    private void StopJournal(Exception e)
    {
        _journal?.Dispose();
        _journal = null;
        JournalFailed?.Invoke($"The replay journal {_journalPath} cannot be written ({e.Message}); requests accepted from now on are not remembered past a restart.");
    }

    private static string Line(string accessKey, string nonce, DateTimeOffset expiry) =>
        string.Create(CultureInfo.InvariantCulture, $"{expiry.ToUnixTimeMilliseconds()}\t{Uri.EscapeDataString(accessKey)}\t{Uri.EscapeDataString(nonce)}\n");

    private static bool TryParse(string line, out string accessKey, out string nonce, out DateTimeOffset expiry)
    {
        accessKey = nonce = string.Empty;
        expiry = default;
        var parts = line.Split('\t');
        if (parts.Length != 3 || parts[1].Length == 0 || parts[2].Length == 0
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var milliseconds)
            || milliseconds > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            return false;
        }

        expiry = DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
        accessKey = Uri.UnescapeDataString(parts[1]);
        nonce = Uri.UnescapeDataString(parts[2]);
        return true;
    }

    private sealed class KeyState
    {
        public Dictionary<string, DateTimeOffset> Nonces { get; } = new(StringComparer.Ordinal);

        public PriorityQueue<string, DateTimeOffset> Expiries { get; } = new();

        /// <summary>Drops the entries that expired by <paramref name="now"/>; how many.</summary>
        public int Forget(DateTimeOffset now)
        {
            var dropped = 0;
            while (Expiries.TryPeek(out var nonce, out var expiry) && expiry <= now)
            {
                Expiries.Dequeue();
                Nonces.Remove(nonce);
                dropped++;
            }

            return dropped;
        }
    }
}

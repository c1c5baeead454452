/*
 * Checks the replay cache in memory and the journal that carries its entries over a restart. Time
 * is passed in as arguments, so a test moves minutes ahead without waiting. The Record helper
 * gives each entry an expiry of its date plus Window, and the verdicts then show whether the entry
 * is still held. The restart tests dispose one cache before opening the next on the same journal.
 */
using Overprint.Server.Security;

namespace Overprint.Server.Tests.Security;

public sealed class ReplayCacheTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overprint-replays-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// No test creates the folder before opening a cache, so ReplayCache.Open has to.
    /// </summary>
    private string Journal => Path.Combine(_folder, "replays.journal");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Expiry follows the request's date, not the time of recording: dated Start and recorded four
    /// minutes later, an entry still expires at Start plus five minutes.
    /// </summary>
    private static ReplayVerdict Record(ReplayCache cache, string key, string nonce, DateTimeOffset date, DateTimeOffset now) =>
        cache.Record(key, nonce, date, date + Window, now);

    [Fact]
    public void ANonceIsAcceptedOncePerKey()
    {
        var cache = new ReplayCache();

        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "a", "n1", Start, Start));
        Assert.Equal(ReplayVerdict.Replayed, Record(cache, "a", "n1", Start, Start.AddSeconds(1)));
        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "b", "n1", Start, Start.AddSeconds(1)));
    }

    [Fact]
    public void ANonceIsForgottenOnceItsRequestCouldNoLongerPassTheClockCheck()
    {
        var cache = new ReplayCache();
        Record(cache, "a", "n1", Start, Start);

        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "a", "n1", Start, Start + Window + TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// A replay is recognised even at a full key: "n0" gets Replayed, not KeyFull. The last call
    /// comes exactly at the entries' expiry, which already counts as expired.
    /// </summary>
    [Fact]
    public void AFullKeyHasItsNewRequestsRefusedWhileOtherKeysAreAccepted()
    {
        var cache = new ReplayCache(capacityPerKey: 3);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ReplayVerdict.Accepted, Record(cache, "flooder", $"n{i}", Start, Start));
        }

        Assert.Equal(ReplayVerdict.KeyFull, Record(cache, "flooder", "n3", Start, Start));
        Assert.Equal(ReplayVerdict.Replayed, Record(cache, "flooder", "n0", Start, Start));
        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "operator", "n0", Start, Start));

        // Once its entries expire, the full key is accepted again.
        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "flooder", "n3", Start + Window, Start + Window));
    }

    [Fact]
    public void EntriesExpireInDateOrderWhateverOrderTheyCameIn()
    {
        // There is room for two: "late" expires at Start plus 9 minutes, "early" at Start plus 5.
        // At 5 minutes 1 second only "early" is gone. Expiry in order of arrival would keep it
        // behind "late" and answer KeyFull.
        var cache = new ReplayCache(capacityPerKey: 2);
        Record(cache, "a", "late", Start.AddMinutes(4), Start.AddMinutes(4));
        Record(cache, "a", "early", Start, Start.AddMinutes(4));

        // "early" expires first even though it was recorded second, freeing room for one more.
        var now = Start + Window + TimeSpan.FromSeconds(1);
        Assert.Equal(ReplayVerdict.Accepted, Record(cache, "a", "next", now, now));
        Assert.Equal(ReplayVerdict.Replayed, Record(cache, "a", "late", Start.AddMinutes(4), now));
    }

    [Fact]
    public void AJournalKeepsUnexpiredEntriesAcrossARestart()
    {
        using (var first = ReplayCache.Open(Journal, Start))
        {
            // Dated six minutes back, this entry expired a minute before Start, while "captured"
            // is live until five minutes after it.
            Record(first, "srv", "old", Start.AddMinutes(-6), Start);
            Record(first, "srv", "captured", Start, Start);
        }

        using var second = ReplayCache.Open(Journal, Start.AddMinutes(1));

        Assert.Equal(ReplayVerdict.Replayed, Record(second, "srv", "captured", Start, Start.AddMinutes(1)));
        Assert.Equal(ReplayVerdict.Accepted, Record(second, "srv", "fresh", Start.AddMinutes(1), Start.AddMinutes(1)));
    }

    [Fact]
    public void AJournalLineLeftHalfWrittenByAKillIsSkipped()
    {
        using (var first = ReplayCache.Open(Journal, Start))
        {
            Record(first, "srv", "kept", Start, Start);
        }

        // Has no line end and lacks the remaining fields. Opening must get past it and still load
        // the full line before it.
        File.AppendAllText(Journal, "17982\tsrv");

        using var second = ReplayCache.Open(Journal, Start);
        Assert.Equal(ReplayVerdict.Replayed, Record(second, "srv", "kept", Start, Start));
    }

    [Fact]
    public void TheJournalIsCompactedToTheLiveEntries()
    {
        using (var cache = ReplayCache.Open(Journal, Start))
        {
            // Each minute's requests expire five minutes later, so few are live at any time.
            for (var i = 0; i < 20_000; i++)
            {
                var date = Start.AddSeconds(i);
                Record(cache, "cli", $"n{i}", date, date);
            }
        }

        // Requests are a second apart and live for 300 s, so about 300 are live at the end. The
        // upper bound, 4698 lines, leaves room for expired lines between compactions; without any
        // compaction there would be 20,000.
        Assert.InRange(File.ReadLines(Journal).Count(), 300, 2 * 301 + 4096);
    }
}

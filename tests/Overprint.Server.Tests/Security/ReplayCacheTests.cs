using Overprint.Server.Security;

namespace Overprint.Server.Tests.Security;

public class ReplayCacheTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    [Fact]
    public void A_nonce_is_accepted_once_per_key()
    {
        var cache = new ReplayCache();

        Assert.True(cache.TryRecord("a", "n1", Start, Start + Window, Start));
        Assert.False(cache.TryRecord("a", "n1", Start, Start + Window, Start.AddSeconds(1)));
        Assert.True(cache.TryRecord("b", "n1", Start, Start + Window, Start.AddSeconds(1)));
    }

    [Fact]
    public void A_nonce_is_forgotten_once_its_request_could_no_longer_pass_the_clock_check()
    {
        var cache = new ReplayCache();
        cache.TryRecord("a", "n1", Start, Start + Window, Start);

        Assert.True(cache.TryRecord("a", "n1", Start, Start + Window, Start + Window + TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void When_full_it_refuses_requests_dated_before_what_it_dropped()
    {
        var cache = new ReplayCache(capacity: 2);
        Assert.True(cache.TryRecord("a", "n1", Start, Start + Window, Start));
        Assert.True(cache.TryRecord("a", "n2", Start.AddSeconds(1), Start.AddSeconds(1) + Window, Start));
        Assert.True(cache.TryRecord("a", "n3", Start.AddSeconds(2), Start.AddSeconds(2) + Window, Start));

        // n1 was dropped to make room; a replay of it can no longer be recognised, so it is refused.
        Assert.False(cache.TryRecord("a", "n1", Start, Start + Window, Start.AddSeconds(3)));
        Assert.True(cache.TryRecord("a", "n4", Start.AddSeconds(3), Start.AddSeconds(3) + Window, Start.AddSeconds(3)));
    }
}

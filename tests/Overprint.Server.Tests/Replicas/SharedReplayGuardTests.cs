using Overprint.Server.Replicas;
using Overprint.Server.Security;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Replicas;

/// <summary>What every shared replay guard promises, on the real Redis and PostgreSQL: two guards stand for two replicas.</summary>
public sealed class SharedReplayGuardTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [SharedStoresTheory]
    [InlineData(GuardKind.Redis)]
    [InlineData(GuardKind.Postgres)]
    public async Task ARequestIsAcceptedOnceAcrossReplicas(GuardKind kind)
    {
        await using var replicas = await ReplicaGuards.StartAsync(kind);
        var (first, second) = (replicas.First, replicas.Second);
        var key = NewKey();

        Assert.Equal(ReplayVerdict.Accepted, first.Record(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, second.Record(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, first.Record(key, "n1", Now, Now.AddMinutes(5), Now.AddMinutes(1)));
        Assert.Equal(ReplayVerdict.Accepted, second.Record(key, "n2", Now, Now.AddMinutes(5), Now));

        // Another key's nonces are its own.
        Assert.Equal(ReplayVerdict.Accepted, second.Record(NewKey(), "n1", Now, Now.AddMinutes(5), Now));
    }

    [SharedStoresTheory]
    [InlineData(GuardKind.Redis)]
    [InlineData(GuardKind.Postgres)]
    public async Task TheAsynchronousCheckAnswersAsTheOtherAndHoldsUnderABurstOnThePool(GuardKind kind)
    {
        await using var replicas = await ReplicaGuards.StartAsync(kind);
        var (first, second) = (replicas.First, replicas.Second);
        var key = NewKey();

        Assert.Equal(ReplayVerdict.Accepted, await first.RecordAsync(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, second.Record(key, "n1", Now, Now.AddMinutes(5), Now));
        Assert.Equal(ReplayVerdict.Replayed, await second.RecordAsync(key, "n1", Now, Now.AddMinutes(5), Now));

        // 100 copies of one captured request at once, as pool work on both replicas: accepted once, the
        // rest refused as replays (within each replica's 100 database connections, none waits for one).
        var verdicts = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Task.Run(async () => await (i % 2 == 0 ? first : second).RecordAsync(key, "burst", Now, Now.AddMinutes(5), Now))));
        var counts = string.Join(", ", verdicts.GroupBy(v => v).Select(g => $"{g.Key} {g.Count()}"));
        Assert.True(verdicts.Count(v => v == ReplayVerdict.Accepted) == 1 && verdicts.Count(v => v == ReplayVerdict.Replayed) == 99, counts);
    }

    [SharedStoresTheory]
    [InlineData(GuardKind.Redis)]
    [InlineData(GuardKind.Postgres)]
    public async Task AKeyAtItsBoundIsRefusedUntilItsEntriesExpire(GuardKind kind)
    {
        await using var replicas = await ReplicaGuards.StartAsync(kind, capacityPerKey: 2);
        var guard = replicas.First;
        var key = NewKey();

        Assert.Equal(ReplayVerdict.Accepted, guard.Record(key, "a", Now, Now.AddMinutes(1), Now));
        Assert.Equal(ReplayVerdict.Accepted, replicas.Second.Record(key, "b", Now, Now.AddMinutes(2), Now));
        Assert.Equal(ReplayVerdict.KeyFull, guard.Record(key, "c", Now, Now.AddMinutes(2), Now));
        Assert.Equal(ReplayVerdict.Accepted, guard.Record(NewKey(), "c", Now, Now.AddMinutes(2), Now));

        // Past the first entry's expiry there is room again, and its nonce is forgotten with it.
        var later = Now.AddMinutes(1).AddSeconds(1);
        Assert.Equal(ReplayVerdict.Accepted, guard.Record(key, "c", later, later.AddMinutes(1), later));
        Assert.Equal(ReplayVerdict.Replayed, guard.Record(key, "b", later, later.AddMinutes(1), later));
    }

    [SharedStoresTheory]
    [InlineData(GuardKind.Redis)]
    [InlineData(GuardKind.Postgres)]
    public async Task RequestsArrivingTogetherAtBothReplicasKeepTheOnceAndTheBound(GuardKind kind)
    {
        const int Capacity = 5;
        await using var replicas = await ReplicaGuards.StartAsync(kind, capacityPerKey: Capacity);
        var guards = new[] { replicas.First, replicas.Second };

        // One captured request sent 24 times at once, to both replicas: accepted once.
        var sameKey = NewKey();
        var same = AtOnce(24, i => guards[i % 2].Record(sameKey, "n", Now, Now.AddMinutes(5), Now));
        Assert.Equal(1, same.Count(v => v == ReplayVerdict.Accepted));
        Assert.Equal(23, same.Count(v => v == ReplayVerdict.Replayed));

        // 24 different requests of one key at once: the bound is not overrun by a race.
        var boundKey = NewKey();
        var different = AtOnce(24, i => guards[i % 2].Record(boundKey, "n" + i, Now, Now.AddMinutes(5), Now));
        Assert.Equal(Capacity, different.Count(v => v == ReplayVerdict.Accepted));
        Assert.Equal(24 - Capacity, different.Count(v => v == ReplayVerdict.KeyFull));
    }

    /// <summary>
    /// Makes <paramref name="count"/> calls at once, each on a thread of its own released together.
    /// Not on the thread pool: Redis's client completes a blocking call there, so many blocked pool threads would starve it.
    /// </summary>
    private static ReplayVerdict[] AtOnce(int count, Func<int, ReplayVerdict> call)
    {
        var verdicts = new ReplayVerdict[count];
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            verdicts[i] = call(i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return verdicts;
    }

    private static string NewKey() => "test-" + Guid.NewGuid().ToString("N");

    public enum GuardKind
    {
        Redis,
        Postgres,
    }

    /// <summary>Two guards of one kind on one store, each with its own connections, as two replicas have.</summary>
    private sealed class ReplicaGuards : IAsyncDisposable
    {
        private readonly List<IAsyncDisposable> _owned;

        private ReplicaGuards(IReplayGuard first, IReplayGuard second, List<IAsyncDisposable> owned)
        {
            First = first;
            Second = second;
            _owned = owned;
        }

        public IReplayGuard First { get; }

        public IReplayGuard Second { get; }

        public static async Task<ReplicaGuards> StartAsync(GuardKind kind, int capacityPerKey = ReplayCache.DefaultCapacityPerKey)
        {
            if (kind == GuardKind.Redis)
            {
                var first = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
                var second = await RedisReplayGuard.ConnectAsync(SharedStores.Redis!);
                return new(new RedisReplayGuard(first, capacityPerKey), new RedisReplayGuard(second, capacityPerKey), [first, second]);
            }

            var database = await SharedStores.CreateDatabaseAsync();
            var catalogues = new[] { new PostgresCatalogue(database.ConnectionString), new PostgresCatalogue(database.ConnectionString) };
            foreach (var catalogue in catalogues)
            {
                // As each server does at its start.
                catalogue.EnsureSchema();
            }

            var guards = catalogues.Select(c => new PostgresReplayGuard(c, capacityPerKey, sweep: false)).ToArray();
            return new(guards[0], guards[1], [new Disposing(guards[0]), new Disposing(guards[1]), catalogues[0], catalogues[1], database]);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var owned in _owned)
            {
                await owned.DisposeAsync();
            }
        }

        private sealed class Disposing(IDisposable inner) : IAsyncDisposable
        {
            public ValueTask DisposeAsync()
            {
                inner.Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}

/*
 * Builds the stores, relays and replicas of a multi-replica test, and waits for a replica to reach
 * a wanted state. StartAsync creates the database and both relays, then AddReplicaAsync starts
 * each replica on addresses that point at the relays, so taking one relay down cuts the whole
 * group off from that store. InStepAsync and ReadinessAsync subscribe to change events before
 * their first check, so a change between the two is not missed.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Server.Recognition;
using Overprint.Server.Replicas;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Replicas;

/// <summary>
/// Recognition replicas on one real PostgreSQL database and Redis, reached through relays a test can
/// take down, with one shared folder. Without Redis the replicas' replay guard is the database's.
/// </summary>
internal sealed class ReplicaGroup : IAsyncDisposable
{
    private readonly List<RecognitionHarness> _replicas = [];

    private ReplicaGroup(SharedStores.TestDatabase database, TcpRelay postgres, TcpRelay redis, string folder, TimeSpan pollInterval, bool useRedis)
    {
        UsesRedis = useRedis;
        Database = database;
        Postgres = postgres;
        Redis = redis;
        Folder = folder;
        PollInterval = pollInterval;
    }

    public SharedStores.TestDatabase Database { get; }

    public TcpRelay Postgres { get; }

    public TcpRelay Redis { get; }

    public string Folder { get; }

    public TimeSpan PollInterval { get; }

    public bool UsesRedis { get; }

    /// <summary>
    /// The default poll interval of an hour outlasts the 30 s waits below, so a change has to
    /// arrive by notification; a test that relies on polling passes a short interval.
    /// </summary>
    public static async Task<ReplicaGroup> StartAsync(int replicas, TimeSpan? pollInterval = null, bool useRedis = true)
    {
        var database = await SharedStores.CreateDatabaseAsync();
        var postgres = new TcpRelay(new Uri(database.Address).Port);
        var redisAddress = SharedStores.Redis!;
        // The setting is host and port, then options after commas: "localhost:6379,ssl=false"
        // gives 6379. An address without a port fails on the index.
        var redisPort = int.Parse(redisAddress.Split(',')[0].Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        var redis = new TcpRelay(redisPort);
        var group = new ReplicaGroup(database, postgres, redis, Path.Combine(Path.GetTempPath(), "overprint-shared-" + Guid.NewGuid().ToString("N")), pollInterval ?? TimeSpan.FromHours(1), useRedis);
        for (var i = 0; i < replicas; i++)
        {
            await group.AddReplicaAsync();
        }

        return group;
    }

    public RecognitionHarness this[int index] => _replicas[index];

    /// <summary>Starts one more replica and waits for its first load of the catalogue.</summary>
    public async Task<RecognitionHarness> AddReplicaAsync()
    {
        // Only the port is replaced; the rest of the database address carries over.
        var database = new UriBuilder(Database.Address) { Port = Postgres.Port }.Uri.ToString();
        // The first element gives way to the relay's address and Skip(1) keeps the options, so
        // they still apply through the relay.
        var redis = string.Join(',', [$"127.0.0.1:{Redis.Port}", .. SharedStores.Redis!.Split(',').Skip(1)]);
        var replica = await RecognitionHarness.StartAsync(shared: new(database, UsesRedis ? redis : null, Folder, PollInterval));
        // Listed before the wait, so disposing the group also covers a replica whose first load
        // fails.
        _replicas.Add(replica);
        await InStepAsync(replica, _ => true, "the first load");
        return replica;
    }

    /// <summary>Waits until <paramref name="replica"/> is in step with the catalogue and <paramref name="condition"/> holds of its targets.</summary>
    public static async Task InStepAsync(RecognitionHarness replica, Func<RecognitionService, bool> condition, string what)
    {
        var follower = replica.Server.Services.GetRequiredService<CatalogueFollower>();
        var service = replica.Server.Services.GetRequiredService<RecognitionService>();
        // Check runs inside the follower's event. Without this option the rest of the test could
        // continue on the thread that raises it and hold the follower up.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            if (follower.NotReadyBecause() is null && condition(service))
            {
                // TrySetResult, because Check may succeed more than once, even on two threads
                // together, and SetResult would throw the second time.
                done.TrySetResult();
            }
        }

        follower.StateChanged += Check;
        try
        {
            // Covers a replica that is in step already, for which no further event may come.
            Check();
            await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            Assert.Fail($"The replica at {replica.BaseAddress} did not get in step within 30 s: {what} ({follower.NotReadyBecause() ?? "ready"}).");
        }
        finally
        {
            follower.StateChanged -= Check;
        }
    }

    /// <summary>Waits until the replica's /ready answers <paramref name="status"/>, checking at each change of its catalogue or Redis connection.</summary>
    public static async Task<JsonElement> ReadinessAsync(RecognitionHarness replica, int status)
    {
        var follower = replica.Server.Services.GetRequiredService<CatalogueFollower>();
        var redis = replica.Server.Services.GetService<StackExchange.Redis.IConnectionMultiplexer>();
        // The semaphore counts signals, so one that comes during the HTTP request makes the next
        // wait return at once.
        var changed = new SemaphoreSlim(0);
        void Signal() => changed.Release();
        void OnRedis(object? sender, StackExchange.Redis.ConnectionFailedEventArgs e) => Signal();
        follower.StateChanged += Signal;
        if (redis is not null)
        {
            redis.ConnectionFailed += OnRedis;
            redis.ConnectionRestored += OnRedis;
        }

        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                var (answered, body) = await ReadyAsync(replica);
                if (answered == status)
                {
                    return body;
                }

                // A negative timeout would throw, so time overrun counts as zero, with which the
                // wait still takes a signal already given but does not block.
                if (!await changed.WaitAsync(deadline - DateTime.UtcNow is { Ticks: > 0 } left ? left : TimeSpan.Zero))
                {
                    Assert.Fail($"/ready of {replica.BaseAddress} did not answer {status} within 30 s; it answers {answered}: {body}");
                }
            }
        }
        finally
        {
            follower.StateChanged -= Signal;
            if (redis is not null)
            {
                redis.ConnectionFailed -= OnRedis;
                redis.ConnectionRestored -= OnRedis;
            }
        }
    }

    /// <summary>
    /// Asks once, without waiting or checking the status. The body has to be JSON whatever the
    /// status is, or the parse throws.
    /// </summary>
    public static async Task<(int Status, JsonElement Body)> ReadyAsync(RecognitionHarness replica)
    {
        using var http = new HttpClient { BaseAddress = replica.BaseAddress };
        using var response = await http.GetAsync("ready");
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// Replicas go first, while the relays and the database they use are still up; the database
    /// goes after the relay in front of it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var replica in _replicas)
        {
            await replica.DisposeAsync();
        }

        await Postgres.DisposeAsync();
        await Redis.DisposeAsync();
        await Database.DisposeAsync();
        // The group only names the folder and does not create it, so it may not exist.
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}

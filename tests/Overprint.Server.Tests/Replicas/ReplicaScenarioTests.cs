/*
 * Runs whole replicas on shared stores and checks that they act as one service: catalogue changes
 * reach the others, a request used at one is refused at another, and an outage turns requests away
 * until it ends. Each test starts its own ReplicaGroup and acts through the replicas' HTTP API.
 * Where a result depends on a replica catching up or noticing an outage, the test waits with
 * InStepAsync or ReadinessAsync before asserting. Outages are made by taking a relay down, with
 * the store itself left running.
 */
using Npgsql;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Replicas;

public sealed class ReplicaScenarioTests
{
    [SharedStoresFact]
    public async Task ATargetAddedChangedAndDeletedThroughOneReplicaIsFollowedByTheOthers()
    {
        // No polling: only the notifications can bring the changes over.
        await using var group = await ReplicaGroup.StartAsync(3);

        var (status, added) = await group[0].AddTargetAsync("Shared page", seed: 7);
        Assert.Equal(201, status);
        var id = added.GetProperty("id").GetString()!;
        foreach (var other in new[] { group[1], group[2] })
        {
            // The write returns without waiting for the other replicas, so a query sent before
            // this wait could miss the target.
            await ReplicaGroup.InStepAsync(other, s => s.Find(id) is not null, "the added target");
            var (queried, answer) = await other.QueryAsync(RecognitionHarness.FrameJpeg(7));
            Assert.Equal(200, queried);
            Assert.Equal(id, answer.GetProperty("target").GetProperty("id").GetString());
        }

        // Adding, changing and deleting each go through a different replica, so the test does not
        // depend on one of them being the writer.
        Assert.Equal(200, (await group[1].ManageAsync(HttpMethod.Put, "/targets/" + id, new { metadata = "{\"v\":2}" })).Status);
        await ReplicaGroup.InStepAsync(group[2], s => s.Find(id)?.Metadata == "{\"v\":2}", "the changed metadata");

        Assert.Equal(200, (await group[2].ManageAsync(HttpMethod.Delete, "/targets/" + id)).Status);
        await ReplicaGroup.InStepAsync(group[0], s => s.Find(id) is null, "the deletion");
        // The others matched this frame above. No match now shows that the deletion reached the
        // search itself, not only the lookup by id.
        var (_, after) = await group[0].QueryAsync(RecognitionHarness.FrameJpeg(7));
        Assert.False(after.GetProperty("match").GetBoolean());
    }

    [SharedStoresTheory]
    [InlineData(true)]
    [InlineData(false)] // the replay guard in PostgreSQL
    public async Task ASignedRequestReplayedToAnotherReplicaIsRefusedAsByTheSameOne(bool redis)
    {
        await using var group = await ReplicaGroup.StartAsync(2, useRedis: redis);
        var frame = RecognitionHarness.FrameJpeg(3);
        var date = DateTimeOffset.UtcNow;
        var nonce = RequestSignature.NewNonce();
        // Makes a new message on each call, as an HttpRequestMessage can be sent only once, but
        // with the same frame, date and nonce, which is what a captured request would repeat.
        HttpRequestMessage Captured(RecognitionHarness replica) =>
            replica.Signed(HttpMethod.Post, RecognitionApi.Prefix + "/query", frame, RecognitionHarness.ClientKeys, date, nonce, clientVersion: "1.0.0");

        Assert.Equal(200, (await group[0].SendAsync(Captured(group[0]))).Status);
        var (toOther, refusal) = await group[1].SendAsync(Captured(group[1]));
        var (toSame, _) = await group[0].SendAsync(Captured(group[0]));

        // The other replica did not see the first request, so its 409 can only come from the
        // shared guard.
        Assert.Equal((409, 409), (toOther, toSame));
        Assert.Equal("replayed-request", refusal.GetProperty("code").GetString());
    }

    [SharedStoresFact]
    public async Task AReplicaThatStartsLateLoadsTheCatalogue()
    {
        await using var group = await ReplicaGroup.StartAsync(1);
        var ids = new List<string>();
        foreach (var seed in new[] { 11, 12 })
        {
            ids.Add((await group[0].AddTargetAsync($"Page {seed}", seed)).Body.GetProperty("id").GetString()!);
        }

        // Set before the late replica starts, so that replica has to load the settings as well as
        // the targets. The last assertion relies on it: 0.9.0 is below 1.0.0 and gets 426.
        Assert.Equal(200, (await group[0].ManageAsync(HttpMethod.Put, "/database", new { minimumClientVersion = "1.0.0" })).Status);

        var late = await group.AddReplicaAsync();
        await ReplicaGroup.InStepAsync(late, s => s.Count == 2, "both targets");

        var (_, answer) = await late.QueryAsync(RecognitionHarness.FrameJpeg(12));
        Assert.Equal(ids[1], answer.GetProperty("target").GetProperty("id").GetString());
        Assert.Equal(426, (await late.QueryAsync(RecognitionHarness.FrameJpeg(12), clientVersion: "0.9.0")).Status);
    }

    [SharedStoresFact]
    public async Task AChangeWhoseNotificationWasLostIsFoundByTheNextRead()
    {
        // With no notification, polling is the only way left for the change to arrive, and 200 ms
        // gives it many tries within the 30 s wait.
        await using var group = await ReplicaGroup.StartAsync(1, pollInterval: TimeSpan.FromMilliseconds(200));

        // A change committed without its notification, as if the notification never arrived.
        await using (var connection = new NpgsqlConnection(group.Database.ConnectionString))
        {
            await connection.OpenAsync();
            // Writes the setting and, in the same command, the entry in changes that names it,
            // since the test goes past the server that would otherwise record the change.
            await using var command = new NpgsqlCommand("INSERT INTO settings (key, value) VALUES ('suspended', 'true'); INSERT INTO changes (kind, subject) VALUES ('settings', 'suspended')", connection);
            await command.ExecuteNonQueryAsync();
        }

        await ReplicaGroup.InStepAsync(group[0], s => s.Suspended, "the suspension");
        Assert.Equal(403, (await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1))).Status);
    }

    [SharedStoresFact]
    public async Task AReplicaIsNotReadyWhileTheCatalogueIsDownAndCatchesUpWhenItReturns()
    {
        await using var group = await ReplicaGroup.StartAsync(2, pollInterval: TimeSpan.FromMilliseconds(200));

        // group[1] loses the database: its relay is shared, so both do; group[0] adds once it is back.
        group.Postgres.Down();
        // Waits for the 503 instead of asking once, as the replica may take a moment to notice the
        // loss.
        var body = await ReplicaGroup.ReadinessAsync(group[1], 503);
        Assert.Equal("not-ready", body.GetProperty("state").GetString());
        Assert.Contains("catalogue", body.GetProperty("reasons")[0].GetString(), StringComparison.Ordinal);

        // A change asked for meanwhile is refused as unavailable, not failed.
        var (refused, error) = await group[0].AddTargetAsync("While down", seed: 21);
        Assert.Equal(503, refused);
        Assert.Equal("store-unavailable", error.GetProperty("code").GetString());

        group.Postgres.Up();
        // group[0] is asked as soon as the relay is back, without a wait for it to become ready.
        var id = (await group[0].AddTargetAsync("After", seed: 22)).Body.GetProperty("id").GetString()!;
        await ReplicaGroup.InStepAsync(group[1], s => s.Find(id) is not null, "the target added after the return");
        // One request is enough: InStepAsync has just seen the follower give no reason for being
        // unready.
        Assert.Equal(200, (await ReplicaGroup.ReadyAsync(group[1])).Status);
    }

    [SharedStoresFact]
    public async Task NoRequestIsTakenWhileTheReplayGuardIsDown()
    {
        await using var group = await ReplicaGroup.StartAsync(1);

        group.Redis.Down();
        // Sent straight after the cut, before any readiness check. A request let through without
        // being recorded could be replayed later, so the guard's outage has to refuse it.
        var (status, refusal) = await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1));
        Assert.Equal(503, status);
        Assert.Equal("replay-guard-unavailable", refusal.GetProperty("code").GetString());
        Assert.Contains("Redis", (await ReplicaGroup.ReadinessAsync(group[0], 503)).GetProperty("reasons")[0].GetString(), StringComparison.Ordinal);

        group.Redis.Up();
        // The relay being up does not mean the client has reconnected; a query sent before this
        // wait could still get 503.
        await ReplicaGroup.ReadinessAsync(group[0], 200);
        Assert.Equal(200, (await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1))).Status);
    }

    [SharedStoresFact]
    public async Task WithTheReplayGuardInPostgresNoRequestIsTakenWhileTheDatabaseIsDown()
    {
        await using var group = await ReplicaGroup.StartAsync(1, useRedis: false);
        // Shows that the setup without Redis takes requests, so the 503 below comes from the
        // outage.
        Assert.Equal(200, (await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1))).Status);

        group.Postgres.Down();
        var (status, refusal) = await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1));
        Assert.Equal(503, status);
        Assert.Equal("replay-guard-unavailable", refusal.GetProperty("code").GetString());
        // The database holds both the catalogue and the guard here, so there may be several
        // reasons in any order. The whole list is searched for the exact sentence, not just its
        // first entry.
        var reasons = (await ReplicaGroup.ReadinessAsync(group[0], 503)).GetProperty("reasons").EnumerateArray().Select(r => r.GetString()).ToList();
        Assert.Contains("The shared replay guard (PostgreSQL) cannot be reached.", reasons);

        group.Postgres.Up();
        await ReplicaGroup.ReadinessAsync(group[0], 200);
        Assert.Equal(200, (await group[0].QueryAsync(RecognitionHarness.FrameJpeg(1))).Status);
    }
}

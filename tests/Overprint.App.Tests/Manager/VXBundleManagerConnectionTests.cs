/*
 * Exercises the connectivity check that a bundle load goes through before its bundle is
 * registered: a wait for pings that is bounded by a time-out, then a fetch of a test URL when no
 * ping succeeded. Each test starts a load from memory, runs frames until the bundle's completion
 * event, and reads CanConnect and the server's request counts. The load succeeds whatever the
 * verdict, so its completion serves as the sign that the check has ended. Ping replies are
 * scripted by replacing the static VXBundleManager.StartPing, which has to happen before the load
 * is requested.
 */
using Overprint.App.Manager;
using Overprint.App.Tests.Support;
using System.Collections.Concurrent;
using Overprint.Engine.Networking;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Manager;

public sealed class VXBundleManagerConnectionTests : IDisposable
{
    private ManagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Ends the current scene before it builds another, because managers, events and hooks are
    /// static and two scenes would meet in them. The field then holds the new scene, so Dispose
    /// releases that one.
    /// </summary>
    private ManagerScene Reconfigure(Action<VXBundleManagerConfig> configure)
    {
        _scene.Dispose();
        _scene = new ManagerScene(configure);
        return _scene;
    }

    [Fact]
    public void WithTheNetworkDisabledTheCheckEndsAtOnceAndTheLoadGoesOn()
    {
        // The ping time-out of 100 would hold the load back if the check ran. No frame is run
        // before the assertions, so they hold only if the check ended inside the call.
        var scene = Reconfigure(c => { c.debug_disableNetwork = true; c.connectionTestPingTimeout = 100; c.pingAddresses = ["127.0.0.1"]; });

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));

        Assert.True(scene.Manager.RegisteredBundles.Single().IsLoaded);
        Assert.False(scene.Manager.CanConnect);
        Assert.Equal(0, scene.Server.Requests);
    }

    [Fact]
    public void WithNoPingAddressesTheCheckWaitsOutThePingTimeOutThenFetchesTheTestUrl()
    {
        var scene = Reconfigure(c => c.connectionTestPingTimeout = 0.5f);
        scene.Host.Step = 0.1;

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        // Four frames of 0.1 add up to 0.4, short of the 0.5 time-out, so nothing may be
        // registered or fetched yet.
        scene.Host.RunFrames(4);

        Assert.Empty(scene.Manager.RegisteredBundles);
        Assert.Equal(0, scene.Server.RequestsTo("online"));

        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");
        Assert.True(scene.Manager.CanConnect);
        Assert.Equal(1, scene.Server.RequestsTo("online"));
        Assert.True(scene.Manager.RegisteredBundles.Single().IsLoaded);
    }

    [Fact]
    public void TheWaitEndsAtTheFirstPingThatIsDoneEvenWithoutAReply()
    {
        // A blank address is done at once without a reply; the long time-out is never waited out.
        var scene = Reconfigure(c => { c.pingAddresses = [""]; c.connectionTestPingTimeout = 1e9f; });

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.True(scene.Manager.CanConnect);
        Assert.Equal(1, scene.Server.RequestsTo("online"));
    }

    [Theory]
    [InlineData("200", true)]
    [InlineData("201", true)]
    [InlineData("404", false)]
    [InlineData("500", false)]
    [InlineData("hang-up", false)]
    [InlineData("refused", false)]
    [InlineData("time-out", false)]
    [InlineData("blank", false)]
    public void TheTestUrlDecidesWhenNoPingSucceeded(string answer, bool expected)
    {
        // Picked outside the callback, so the "refused" case has a port that is already closed
        // when the configuration is written.
        var refused = ClosedPortUrl();
        var scene = Reconfigure(c =>
        {
            c.connectionTestUrlTimeout = 1;
            // The configured address ends in /online; the other answers move it to /probe, a path
            // that only this test scripts. "refused" and "blank" never reach the server, which is
            // why the switch below has no case for them.
            c.androidTestUrl = answer switch
            {
                "refused" => refused,
                "blank" => "",
                _ => c.androidTestUrl.Replace("/online", "/probe", StringComparison.Ordinal),
            };
        });
        switch (answer)
        {
            case "200":
                scene.Server.Ok("probe", "up"u8.ToArray());
                break;
            case "201":
                scene.Server.Status("probe", "201 Created");
                break;
            case "404":
                scene.Server.Status("probe", "404 Not Found");
                break;
            case "500":
                scene.Server.Status("probe", "500 Internal Server Error");
                break;
            case "hang-up":
                scene.Server.Hangup("probe");
                break;
            case "time-out":
                // The server accepts the request and stays silent, so only the URL time-out of 1
                // set above can end the fetch.
                scene.Server.Silent("probe");
                break;
        }

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.Equal(expected, scene.Manager.CanConnect);
        // A negative verdict does not stop the load: the check decides when it starts, not whether
        // it does.
        Assert.True(scene.Manager.RegisteredBundles.Single().IsLoaded);
        Assert.Empty(scene.Logged(Engine.Core.LogType.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void AnyTestUrlTimeOutGivesAVerdictWithoutALogLine(int timeout)
    {
        var scene = Reconfigure(c => c.connectionTestUrlTimeout = timeout);

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.True(scene.Manager.CanConnect);
        // The load's own line is the whole log, so zero, negative and huge time-outs are taken
        // without a complaint.
        Assert.Equal(["Successfully loaded bundle a"], scene.Host.Messages());
    }

    [Theory]
    [InlineData(true, "IPhonePlayer", "online")]
    [InlineData(false, "IPhonePlayer", "apple-online")]
    [InlineData(false, "LinuxPlayer", "online")]
    public void OnIPhoneTheAppleTestUrlIsFetchedElsewhereTheAndroidOne(bool editor, string platform, string fetched)
    {
        _scene.Server.Ok("apple-online", "up"u8.ToArray());
        // The editor flag outranks the platform: with it set, even "IPhonePlayer" fetches the
        // Android address.
        ApplicationInfo.IsEditor = editor;
        VXBundleManager.RunningPlatform = () => platform;

        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        _scene.Pump(() => _scene.Events.HasCompleted("a"), "the load after the check");

        Assert.Equal(1, _scene.Server.RequestsTo(fetched));
        // The total is checked as well, so a fetch of the other platform's address would fail the
        // test.
        Assert.Equal(1, _scene.Server.Requests);
        Assert.True(_scene.Manager.CanConnect);
    }

    [Fact]
    public void EveryRequestRunsItsOwnCheck()
    {
        _scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        _scene.Manager.LoadFromMemory("b", TestBundles.Bundle("b"));
        _scene.Pump(() => _scene.Events.HasCompleted("a") && _scene.Events.HasCompleted("b"), "both loads");

        // The second load was requested before the first check could finish, yet two fetches are
        // expected: a verdict is not shared between loads.
        Assert.Equal(2, _scene.Server.RequestsTo("online"));
        Assert.True(_scene.Manager.CanConnect);
    }

    [Fact]
    public void TheCheckWritesNothingToTheLog()
    {
        // Both blank addresses finish without a reply and the test URL is refused, so each stage
        // of the check fails and none of them may log.
        var scene = Reconfigure(c => { c.androidTestUrl = ClosedPortUrl(); c.pingAddresses = ["", " "]; });

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.False(scene.Manager.CanConnect);
        Assert.Equal(["Successfully loaded bundle a"], scene.Host.Messages());
    }

    [Theory]
    [InlineData(5L, 0, true)]
    [InlineData(1L, 0, true)]
    [InlineData(0L, 1, false)]
    [InlineData(null, 1, false)]
    public void AFinishedPingCountsOnlyWithAReplyTimeAboveZero(long? replyMs, int testUrlRequests, bool connected)
    {
        // With a time-out of 1e9 only a finished ping can end the wait.
        var scene = Reconfigure(c => { c.pingAddresses = ["gateway"]; c.connectionTestPingTimeout = 1e9f; });
        // The test URL answers no, so a true verdict can come only from the ping. A reply of 5 or
        // 1 gives true with no fetch; 0 and null fall through to the URL and end false.
        scene.Server.Status("online", "404 Not Found");
        // Creating the object installs it as the ping source, so it has to exist before the load
        // below.
        var pings = new ScriptedPings { ["gateway"] = replyMs };

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.Equal(connected, scene.Manager.CanConnect);
        Assert.Equal(testUrlRequests, scene.Server.RequestsTo("online"));
        Assert.True(pings.Released("gateway"));
    }

    [Fact]
    public void WhenTheFirstPingToFinishFailedALaterSuccessIsNotWaitedFor()
    {
        var scene = Reconfigure(c => { c.pingAddresses = ["late", "down"]; c.connectionTestPingTimeout = 1e9f; });
        scene.Server.Status("online", "404 Not Found");
        // "late" has no entry and so never answers, while "down" finishes without a reply. That
        // first finish ends the wait, and the 404 then settles the verdict.
        var pings = new ScriptedPings { ["down"] = null };

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");

        Assert.False(scene.Manager.CanConnect);
        Assert.Equal(1, scene.Server.RequestsTo("online"));
        // The ping still under way has to be released too, not only the one that finished.
        Assert.True(pings.Released("late"));
        Assert.True(pings.Released("down"));
    }

    /// <summary>
    /// The frame count is the first at which the sum reaches the time-out: 0.1 × 4 = 0.4 passes
    /// 0.35, and 0.25 × 2 = 0.5 just equals 0.5, which is enough. Zero and negative time-outs end
    /// the wait inside the load call, after no frames.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.35f, 4)]
    [InlineData(0.2, 0.35f, 2)]
    [InlineData(0.25, 0.5f, 2)]
    [InlineData(0.1, 0f, 0)]
    [InlineData(0.1, -1f, 0)]
    public void ThePingWaitAddsUpFrameDurationsUntilTheTimeOut(double step, float timeout, int frames)
    {
        var scene = Reconfigure(c => { c.pingAddresses = ["silent"]; c.connectionTestPingTimeout = timeout; });
        scene.Host.Step = step;
        scene.Host.RunFrame();
        var pings = new ScriptedPings();

        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        for (var frame = 0; frame < frames; frame++)
        {
            // Tested before each frame, so a release that comes a frame early fails here and names
            // the frame.
            Assert.False(pings.Released("silent"), $"released after {frame} frames");
            scene.Host.RunFrame();
        }

        Assert.True(pings.Released("silent"));
        scene.Pump(() => scene.Events.HasCompleted("a"), "the load after the check");
        Assert.Equal(1, scene.Server.RequestsTo("online"));
        Assert.True(scene.Manager.CanConnect);
    }

    [Fact]
    public void TwoChecksAtOnceLeaveTheVerdictOfTheOneThatFinishedLast()
    {
        var scene = Reconfigure(c => { c.pingAddresses = ["gateway"]; c.connectionTestPingTimeout = 1e9f; });
        scene.Server.Status("online", "404 Not Found");
        // Continuations run asynchronously, so SetResult does not run the ping's follow-up work
        // inside the test's own call.
        var first = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Replies are handed out in the order the pings start, so the first load gets the first
        // reply. A third ping would throw on the empty queue.
        var replies = new Queue<TaskCompletionSource<long?>>([first, second]);
        VXBundleManager.StartPing = address =>
        {
            var reply = replies.Dequeue();
            return new Ping(address, (_, _) => reply.Task);
        };

        // The first check's ping answers: connected. The second one's fails later; its test URL says no.
        scene.Manager.LoadFromMemory("a", TestBundles.Bundle("a"));
        // Requested while the first check still waits, so two checks are open at once.
        scene.Manager.LoadFromMemory("b", TestBundles.Bundle("b"));
        first.SetResult(3);
        scene.Pump(() => scene.Events.HasCompleted("a"), "the first load");
        // Read between the two replies: this shows that the first check did set true before the
        // second one overwrites it.
        Assert.True(scene.Manager.CanConnect);
        second.SetResult(null);
        scene.Pump(() => scene.Events.HasCompleted("b"), "the second load");

        Assert.False(scene.Manager.CanConnect);
        // Only the second check reached the test URL; the first was settled by its reply of 3.
        Assert.Equal(1, scene.Server.RequestsTo("online"));
    }

    /// <summary>
    /// Pings whose replies a test gives: an address with a value answers at once with that time (null:
    /// no reply); any other address never answers until released.
    /// </summary>
    private sealed class ScriptedPings : Dictionary<string, long?>
    {
        /// <summary>
        /// Holds the token each ping was started with, by address. It is concurrent because the
        /// ping's delegate may run on another thread than the test.
        /// </summary>
        private readonly ConcurrentDictionary<string, CancellationToken> _tokens = new();

        public ScriptedPings() => VXBundleManager.StartPing = Start;

        /// <summary>Whether the check has released the ping to that address.</summary>
        public bool Released(string address)
        {
            // The delegate that stores the token may not have run when the load call returns, so
            // this waits up to ten seconds for it before reading the token.
            Assert.True(SpinWait.SpinUntil(() => _tokens.ContainsKey(address), TimeSpan.FromSeconds(10)), "the ping to " + address + " was never sent");
            return _tokens[address].IsCancellationRequested;
        }

        private Ping Start(string address)
        {
            // The reply alone cannot tell "finishes without a reply" from "not scripted", since
            // both are null; the returned flag does.
            var answers = TryGetValue(address, out var reply);
            return new Ping(address, async (a, token) =>
            {
                _tokens[a] = token;
                if (answers)
                {
                    return reply;
                }

                var never = new TaskCompletionSource<long?>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Releasing the ping cancels the token, which completes the task with null;
                // without this the delegate would stay suspended for good.
                using (token.Register(() => never.TrySetResult(null)))
                {
                    return await never.Task.ConfigureAwait(false);
                }
            });
        }
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    internal static string ClosedPortUrl()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves a port number
        // that was valid a moment ago and now refuses connections.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/probe";
    }
}

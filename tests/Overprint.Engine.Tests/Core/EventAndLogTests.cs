/*
 * Covers how events and the log behave: which handlers a raise reaches, when a logged message
 * arrives at its event, and how the file sink rolls over. The event tests lean on delegate
 * semantics, while the log tests subscribe directly or read the messages gathered by the TestHost.
 * Messages from the main thread arrive within the logging call; those from a worker wait for the
 * next frame, so such tests must run one before they look.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Core;

public sealed class EventAndLogTests : IDisposable
{
    /// <summary>
    /// Static, so Dispose clears it; otherwise handlers from one test would still be called in
    /// another.
    /// </summary>
    private static event Action<string>? Raised;

    private readonly TestHost _host = new();

    public void Dispose()
    {
        Raised = null;
        _host.Dispose();
    }

    [Fact]
    public void ARaiseCallsTheHandlersSubscribedWhenItBeganInOrder()
    {
        var calls = new List<string>();
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        Action<string>? oneShot = null;
        oneShot = _ =>
        {
            calls.Add("one-shot");
            Raised -= oneShot;                 // removes only itself
            Raised += _ => calls.Add("late");  // not called by the raise under way
        };
        Raised += _ => calls.Add("first");
        Raised += oneShot;
        Raised += _ => calls.Add("last");

        // Delegates are immutable: the raise walks the list it started with, so "late" is missing
        // now and comes last in the second raise.
        Raised?.Invoke("x");
        Assert.Equal(["first", "one-shot", "last"], calls);

        calls.Clear();
        Raised?.Invoke("y");
        Assert.Equal(["first", "last", "late"], calls);
    }

    [Fact]
    public void TheLogEventIsRaisedInsideTheLoggingCallWithTheMessageType()
    {
        var seen = new List<(string, LogType)>();
        void Handler(string message, string stack, LogType type)
        {
            seen.Add((message, type));
        }

        Log.MessageLogged += Handler;
        try
        {
            Log.Info("Tracking found: {0}", "page-1");
            // Checked straight after the call with no frame run, which shows the event is raised
            // synchronously.
            Assert.Equal([("Tracking found: page-1", LogType.Log)], seen);
            Log.Warning("w");
            Log.Error("e {0} {1}", 1, 2);
            Log.Exception(new InvalidOperationException("bad"));
        }
        finally
        {
            // The log event is static too and would keep calling this handler after the test.
            Log.MessageLogged -= Handler;
        }

        Assert.Equal(
            [("Tracking found: page-1", LogType.Log), ("w", LogType.Warning), ("e 1 2", LogType.Error), ("InvalidOperationException: bad", LogType.Exception)],
            seen);
    }

    [Fact]
    public void AMessageLoggedOnAWorkerThreadReachesTheEventOnTheMainThreadInTheNextFrame()
    {
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        worker.Join();
        // The worker has finished by now, so the message is absent because it is waiting, not
        // because the thread is slow.
        Assert.DoesNotContain("from a worker", _host.Messages());

        _host.RunFrame();

        Assert.Contains("from a worker", _host.Messages(LogType.Warning));
    }

    [Fact]
    public void AMalformedFormatIsLoggedAsItStands()
    {
        // The second placeholder is never closed, so formatting cannot succeed; the raw text is
        // logged instead of an exception reaching the caller.
        Log.Info("{0} and {1", "a");
        Assert.Contains("{0} and {1", _host.Messages());
    }

    [Fact]
    public void TheRollingFileSinkRollsOverAtItsLimit()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            using var sink = new RollingFileLogSink(Path.Combine(dir.FullName, "app.log"), maxBytes: 1024, keep: 2);
            for (var i = 0; i < 100; i++)
            {
                // A hundred lines of over 50 characters exceed 5000 bytes, more than the three
                // files of 1024 bytes can hold, so the oldest text must be dropped.
                sink.Write(DateTimeOffset.Now, LogType.Log, new string('x', 50) + i, "");
            }

            Assert.True(File.Exists(Path.Combine(dir.FullName, "app.log")));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "app.1.log")));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "app.2.log")));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "app.3.log")));
            Assert.All(dir.GetFiles(), f => Assert.True(f.Length <= 1024));
            // The newest line is in the unnumbered file and can be read while the sink is still
            // open.
            Assert.Contains("x99", File.ReadAllText(Path.Combine(dir.FullName, "app.log")), StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

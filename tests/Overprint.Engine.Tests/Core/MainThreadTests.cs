/*
 * Checks that calls reserved for the main thread throw on any other thread, pass on the main one,
 * and that posted work runs there in the next frame. Both theories share one list of call names,
 * which Call turns into the real call. OnAnotherThread runs an action on a new thread and waits
 * for it, so results can be read right afterwards.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Core;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name needs its case in Call: the switch does nothing for a name it does not know.
    /// </summary>
    public static TheoryData<string> MainThreadOnlyCalls() => ["new object", "add component", "install back end", "run frame"];

    private void Call(string what, SceneObject existing)
    {
        switch (what)
        {
            case "new object":
                _ = new SceneObject("from a worker");
                break;
            case "add component":
                existing.AddComponent<Probe>();
                break;
            case "install back end":
                _host.Loop.Install(new object());
                break;
            case "run frame":
                _host.Loop.RunOneFrame();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(MainThreadOnlyCalls))]
    public void AMainThreadOnlyCallFromAnotherThreadThrowsInEveryBuild(string what)
    {
        // Made on the main thread, so that only the call under test happens on the worker.
        var existing = _host.CreateObject();

        Exception? error = null;
        // The exception is caught inside the worker, since one left unhandled on a thread would
        // end the test process.
        OnAnotherThread(() => error = Record.Exception(() => Call(what, existing)));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(MainThreadOnlyCalls))]
    public void TheSameCallOnTheMainThreadPasses(string what)
    {
        var existing = _host.CreateObject();

        Assert.Null(Record.Exception(() => Call(what, existing)));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheNextFrame()
    {
        var ranOnMain = false;
        OnAnotherThread(() => MainThread.Post(() => ranOnMain = MainThread.IsMainThread));
        // The posting thread has already ended, so posting alone does not run the work.
        Assert.False(ranOnMain);

        _host.RunFrame();

        Assert.True(ranOnMain);
    }

    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private sealed class Probe : Behaviour;
}

/*
 * Checks how back ends are registered with the loop, looked up through the static
 * EngineLoop.BackEnd and taken down again. Lookup goes by the type given to Install, so one object
 * could serve under several interfaces. A back end ends either through the handle Install returned
 * or with the loop, and DisposableBackEnd counts its disposals and reports them to a callback so
 * that tests can see number and order.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class EngineLoopBackEndTests
{
    [Fact]
    public void An_installed_back_end_is_found_until_its_handle_is_disposed()
    {
        using var host = new TestHost();
        var backEnd = new DisposableBackEnd();
        var handle = host.Loop.Install<IServiceA>(backEnd);

        Assert.Same(backEnd, EngineLoop.BackEnd<IServiceA>());
        Assert.Null(EngineLoop.BackEnd<IServiceB>());

        handle.Dispose();
        // The second call must do nothing, which the single disposal counted below proves.
        handle.Dispose();
        Assert.Null(EngineLoop.BackEnd<IServiceA>());
        Assert.Equal(1, backEnd.Disposals);
    }

    [Fact]
    public void Disposing_the_loop_uninstalls_and_disposes_every_back_end_last_first()
    {
        var order = new List<string>();
        var first = new DisposableBackEnd(() => order.Add("first"));
        var second = new DisposableBackEnd(() => order.Add("second"));
        // The host is closed by the end of this block, before the asserts, because its disposal is
        // what fills the order list.
        using (var host = new TestHost())
        {
            host.Loop.Install<IServiceA>(first);
            host.Loop.Install<IServiceB>(second);
        }

        Assert.Equal(["second", "first"], order);
        Assert.Null(EngineLoop.BackEnd<IServiceA>());
    }

    [Fact]
    public void A_second_back_end_of_one_type_is_refused()
    {
        using var host = new TestHost();
        host.Loop.Install<IServiceA>(new DisposableBackEnd());

        Assert.Throws<InvalidOperationException>(() => host.Loop.Install<IServiceA>(new DisposableBackEnd()));
    }

    [Fact]
    public void A_test_host_installs_its_back_ends_before_the_first_frame_and_removes_them_when_disposed()
    {
        var backEnd = new DisposableBackEnd();
        IServiceA? seenOnFirstFrame = null;
        // The callback runs inside the constructor. Its log line is later looked up in the host's
        // messages, so log capture has to be running before back ends are installed.
        var host = new TestHost(backEnds: h =>
        {
            Log.Info("installing");
            h.Install<IServiceA>(backEnd);
        });
        try
        {
            // The ??= keeps the first value that is not null, and with a single frame run this is
            // what the first FrameStarted saw.
            host.Loop.FrameStarted += () => seenOnFirstFrame ??= EngineLoop.BackEnd<IServiceA>();

            host.RunFrame();
            Assert.Same(backEnd, seenOnFirstFrame);
            Assert.Same(host.Browser, EngineLoop.BackEnd<IUrlOpener>());
            Assert.Contains("installing", host.Messages(LogType.Log));
        }
        finally
        {
            // Disposing in finally frees the static loop even when an assert above fails, while
            // the asserts below can still look at the state after disposal.
            host.Dispose();
        }

        Assert.Equal(1, backEnd.Disposals);
        Assert.Null(EngineLoop.BackEnd<IServiceA>());
        Assert.Null(EngineLoop.BackEnd<IUrlOpener>());
    }

    private interface IServiceA;

    private interface IServiceB;

    private sealed class DisposableBackEnd(Action? onDispose = null) : IServiceA, IServiceB, IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose()
        {
            Disposals++;
            onDispose?.Invoke();
        }
    }
}

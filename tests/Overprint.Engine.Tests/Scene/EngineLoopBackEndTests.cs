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

using System.Diagnostics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class DestroyScaleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void DestroyingAWideSubtreeTakesTimeInProportionToItsSize()
    {
        // Ten times the children may cost about ten times as long; removing each child from the front
        // of its parent's list (or of the loop's object list) makes it about a hundred times. The best
        // of several runs, and a bound far from both, keep a busy machine from deciding the outcome.
        var small = FastestDestroy(20_000);
        var large = FastestDestroy(200_000);

        Assert.True(large.Ticks < small.Ticks * 40, $"20,000 children: {small.TotalMilliseconds:F1} ms, 200,000: {large.TotalMilliseconds:F1} ms");
    }

    [Fact]
    public void DestroyingAParentDestroysEveryChildAndEmptiesTheWorld()
    {
        var root = BuildWide(1_000, out var children);
        var survivor = new SceneObject("Survivor");

        EngineObject.Destroy(root);

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Same(survivor, Assert.Single(_host.Loop.Objects.ToArray()));
    }

    private TimeSpan FastestDestroy(int children)
    {
        var best = TimeSpan.MaxValue;
        for (var run = 0; run < 5; run++)
        {
            var root = BuildWide(children, out _);
            var watch = Stopwatch.StartNew();
            EngineObject.Destroy(root);
            watch.Stop();
            best = watch.Elapsed < best ? watch.Elapsed : best;
        }

        return best;
    }

    private static SceneObject BuildWide(int count, out List<SceneObject> children)
    {
        var root = new SceneObject("Root");
        root.AddComponent<Probe>();
        children = new List<SceneObject>(count);
        for (var i = 0; i < count; i++)
        {
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.AddComponent<Probe>();
            children.Add(child);
        }

        return root;
    }

    private sealed class Probe : Behaviour
    {
    }
}

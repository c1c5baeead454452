/*
 * Tests copying of scene objects through EngineObject.Instantiate, for live objects, single
 * components and templates. Linker carries the kinds of field a copy must handle: references
 * inside and outside the copied tree, an array, a list and a private saved field. Target counts
 * its Awake calls, which shows when an object comes to life.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ACopyIsDeepAndItsInnerReferencesPointIntoTheCopy()
    {
        var root = _host.CreateObject("root");
        var child = _host.CreateObject("child");
        child.Transform.SetParent(root.Transform);
        var target = child.AddComponent<Target>();
        var outside = _host.Add<Target>("outside");
        var linker = root.AddComponent<Linker>();
        // Inner points into the tree being copied and Outer to an object beyond it. The copy must
        // redirect the first to its own child and leave the second as it is; the Targets list
        // mixes both cases to prove that the rule also holds for list elements.
        linker.Inner = target;
        linker.Outer = outside;
        linker.Numbers = [1, 2];
        linker.Targets = [target, outside];
        linker.SetHidden(7);
        linker.Enabled = false;

        var copy = EngineObject.Instantiate(root);

        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedTarget = copy.Transform.Find("child")!.SceneObject.GetComponent<Target>()!;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copiedTarget, copiedLinker.Inner);
        Assert.NotSame(target, copiedTarget);
        Assert.Same(outside, copiedLinker.Outer);
        Assert.Equal([1, 2], copiedLinker.Numbers);
        // Equal contents are not enough: with a shared array, a write through the copy would
        // change the source.
        Assert.NotSame(linker.Numbers, copiedLinker.Numbers);
        Assert.Equal([copiedTarget, outside], copiedLinker.Targets);
        Assert.Equal(7, copiedLinker.Hidden);
        Assert.False(copiedLinker.Enabled);
        Assert.Equal(0, copiedLinker.Scratch); // unsaved state starts fresh
    }

    [Fact]
    public void TheCopyWakesInTheWorldAndInstantiatingAComponentCopiesItsObject()
    {
        var original = _host.Add<Target>("t");
        // Adding the component has already woken it once. Zeroing the count means that a value
        // carried over by the copy adds nothing, so the 1 expected below comes from the copy's own
        // Awake.
        original.Woken = 0;

        // Passing a component copies its whole scene object and returns the matching component on
        // the new object, not the object itself.
        var copy = EngineObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal(1, copy.Woken);
        Assert.Equal("t(Clone)", copy.SceneObject.Name);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Target>().Count);
    }

    [Fact]
    public void ATemplateNeverWakesUntilInstantiated()
    {
        var template = SceneObject.CreateTemplate("template");
        var target = template.AddComponent<Target>();

        _host.RunFrames(2);
        Assert.Equal(0, target.Woken);
        // A template stays out of searches even when inactive objects are asked for, so it is not
        // merely an inactive object in the world.
        Assert.Empty(SceneObject.FindObjectsOfType<Target>(includeInactive: true));

        // Instantiating is what turns the template into a live object: Awake has run by the time
        // the call returns, and the copy is no longer a template.
        var live = EngineObject.Instantiate(template);
        Assert.Equal(1, live.GetComponent<Target>()!.Woken);
        Assert.False(live.IsTemplate);
    }

    [Fact]
    public void ADestroyedObjectCannotBeInstantiated()
    {
        var obj = _host.CreateObject();
        EngineObject.Destroy(obj);

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
    }

    private sealed class Target : Behaviour
    {
        public int Woken;

        protected override void Awake() => Woken++;
    }

    private sealed class Linker : Behaviour
    {
        public Target? Inner;
        public Target? Outer;
        public int[] Numbers = [];
        public List<Target> Targets = [];
        public int Scratch;

        /// <summary>
        /// The attribute makes this private field part of the saved state, which is why the 7 set
        /// on the source turns up in the copy.
        /// </summary>
        [SerializeField]
        private int _hidden;

        public int Hidden => _hidden;

        public void SetHidden(int value) => _hidden = value;

        protected override void Update() => Scratch++;
    }
}

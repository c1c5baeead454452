/*
 * Fixes the order and timing of behaviour hooks as objects are added, activated, reparented,
 * updated and destroyed, along with searches, messages and scene loads. Probe appends the name of
 * each hook to Calls, and tests compare that list with the expected sequence, often clearing it
 * first to drop the hooks that ran on adding. Awake, OnEnable, OnDisable and OnDestroy run inside
 * the call that causes them, while Start and the updates wait for a frame. Spawner and Thrower
 * supply the cases of adding and failing in the middle of a frame.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AddingToAnActiveObjectWakesAndEnablesBeforeTheCallReturns()
    {
        var probe = _host.Add<Probe>("a");

        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        _host.RunFrames(2);
        // Start runs once, ahead of the first Update, and each of the two frames then adds one
        // Update and one LateUpdate.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], probe.Calls);
    }

    [Fact]
    public void AddingToAnInactiveObjectWaitsForActivation()
    {
        var obj = _host.CreateObject();
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        _host.RunFrame();
        // Even Awake is held back while the object is inactive, and running a frame does not
        // change that.
        Assert.Empty(probe.Calls);

        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
    }

    [Fact]
    public void EnableHooksRunOnlyWhenTheEffectiveStateChanges()
    {
        var parent = _host.CreateObject("parent");
        var child = _host.CreateObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        // Drops the Awake and OnEnable from adding, so the list shows just what the five steps
        // below cause.
        probe.Calls.Clear();

        probe.Enabled = true;          // already enabled
        parent.SetActive(false);       // child leaves the hierarchy's active part
        probe.Enabled = false;         // no change in effect while inactive
        parent.SetActive(true);        // still disabled
        probe.Enabled = true;

        // The state in effect needs both Enabled and an active hierarchy. It goes from on to off
        // when the parent is switched off, and back on with the last line; the other three steps
        // leave it unchanged and so call no hook.
        Assert.Equal(["OnDisable", "OnEnable"], probe.Calls);
        Assert.True(child.ActiveSelf);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var inactive = _host.CreateObject("inactive");
        inactive.SetActive(false);
        var probe = _host.Add<Probe>("p");
        probe.Calls.Clear();

        // The move alone switches the probe off. The object's own ActiveSelf flag stays true, so
        // the parent is what holds it inactive.
        probe.Transform.SetParent(inactive.Transform);

        Assert.Equal(["OnDisable"], probe.Calls);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ComponentsAddedDuringAnUpdateStartOnTheNextFrame()
    {
        var spawner = _host.Add<Spawner>();
        _host.RunFrame();
        var spawned = spawner.Spawned!;
        // The spawner's Update created this probe in the middle of the frame. Adding wakes and
        // enables it at once, but it gets neither Start nor LateUpdate in the frame that is
        // already under way.
        Assert.Equal(["Awake", "OnEnable"], spawned.Calls);

        _host.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], spawned.Calls);
    }

    [Fact]
    public void DestroyRunsDisableThenDestroyAndTheObjectCountsAsAbsent()
    {
        var probe = _host.Add<Probe>();
        var obj = probe.SceneObject;
        probe.Calls.Clear();

        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj); // a second destroy does nothing

        // No frame has run since Destroy, so both hooks ran inside the call, and the repeated call
        // added nothing.
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        _host.RunFrame();
        // A later frame must bring no delayed second round of hooks and no Update for the
        // destroyed probe.
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls);
    }

    [Fact]
    public void AThrowingHookIsReportedAndTheFrameGoesOn()
    {
        // The failing behaviour is added before the good one, so in order of adding its exception
        // comes first and would cost the good probe its Update if it ended the frame.
        _host.Add<Thrower>("bad");
        var probe = _host.Add<Probe>("good");

        _host.RunFrame();

        Assert.Contains(_host.Logged, e => e.Type == LogType.Exception && e.Message.Contains("Thrower.Update of bad failed", StringComparison.Ordinal));
        Assert.Contains("Update", probe.Calls);
    }

    [Fact]
    public void FindSeesActiveComponentsOnlyUnlessAskedForInactiveOnes()
    {
        var active = _host.Add<Probe>("active");
        var inactive = _host.Add<Probe>("inactive");
        inactive.SceneObject.SetActive(false);
        var disabled = _host.Add<Probe>("disabled");
        disabled.Enabled = false;

        Assert.Same(active, SceneObject.FindObjectOfType<Probe>());
        Assert.Equal([active], SceneObject.FindObjectsOfType<Probe>());
        // Asking for inactive ones brings in both cases left out above: the component on an
        // inactive object and the disabled component on an active one. The comparison also fixes
        // the order, which is that of creation.
        Assert.Equal([active, inactive, disabled], SceneObject.FindObjectsOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void SendMessageCallsTheNamedMethodAndLogsAnErrorWithoutReceiver()
    {
        var probe = _host.Add<Probe>();

        probe.SceneObject.SendMessage("Ping");
        probe.SceneObject.SendMessage("Nobody");
        probe.SceneObject.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);

        Assert.Contains("Ping", probe.Calls);
        // Comparing the whole list shows that one of the three calls logged an error: Ping found
        // its method, and the last call waived the need for a receiver.
        Assert.Equal(["SendMessage Nobody has no receiver!"], _host.Messages(LogType.Error));
    }

    [Fact]
    public void SceneLoadsKeepOnlySurvivingRoots()
    {
        var keep = _host.CreateObject("keep");
        var child = _host.CreateObject("child");
        child.Transform.SetParent(keep.Transform);
        // Marking the child has to protect the parent as well, since the child could not outlive a
        // destroyed root.
        SceneObject.DontDestroyOnLoad(child); // marks its root
        var drop = _host.CreateObject("drop");

        _host.Loop.LoadScene();

        // No frame runs between the load and these checks, so LoadScene has already destroyed the
        // unmarked root when it returns.
        Assert.True(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(drop));
    }

    [Fact]
    public void EditedHookRunsOnNotify()
    {
        var probe = _host.Add<Probe>();
        probe.NotifyEdited();
        Assert.Contains("OnValidate", probe.Calls);
    }

    internal class Probe : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void Start() => Calls.Add("Start");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        protected override void OnValidate() => Calls.Add("OnValidate");

        /// <summary>
        /// Nothing calls this method directly. SendMessage finds it by its name in spite of its
        /// being private, so renaming it breaks the message test.
        /// </summary>
        private void Ping() => Calls.Add("Ping");
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned { get; private set; }

        /// <summary>
        /// The ??= limits the spawner to one object, so later frames leave the first probe in place
        /// for the test to inspect.
        /// </summary>
        protected override void Update() => Spawned ??= new SceneObject("spawned").AddComponent<Probe>();
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

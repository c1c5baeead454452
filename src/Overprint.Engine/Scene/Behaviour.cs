using System.Collections;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and resumable routines.
/// </summary>
/// <remarks>
/// Hooks run on the main thread in this order: <see cref="Awake"/> once, when the object is first
/// active in the hierarchy; <see cref="OnEnable"/> and <see cref="OnDisable"/> each time the
/// behaviour becomes active and enabled or stops being so; <see cref="Start"/> once, before its
/// first <see cref="Update"/>; <see cref="Update"/> and <see cref="LateUpdate"/> every frame while
/// active and enabled; <see cref="OnDestroy"/> when destroyed after having woken. A hook that
/// throws is logged as an exception report and the frame goes on.
/// Routines keep running while their object is inactive or the behaviour disabled; they end when
/// they run out, when stopped, or when the behaviour is destroyed. A stopped routine's finally
/// blocks run when it stops.
/// </remarks>
public abstract class Behaviour : Component
{
    private readonly List<Coroutine> _coroutines = [];
    private bool _enabled = true;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledInWorld { get; set; }

    /// <summary>The behaviour's own enabled flag. Changing it raises the enable or disable hook only when the effective state changes.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            MainThread.AssertMainThread();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                SceneObject.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && IsEnabledInWorld;

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs inside this call. Returns the handle of
    /// the running routine, or null when the routine already ran to its end inside the call (or
    /// could not be started), so a handle kept in a field always belongs to a running routine.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            Log.Error("Coroutine couldn't be started because the behaviour {0} has been destroyed", GetType().Name);
            return null;
        }

        var coroutine = new Coroutine(this, routine);
        _coroutines.Add(coroutine);
        CoroutineScheduler.Step(coroutine);
        return coroutine.IsRunning ? coroutine : null;
    }

    /// <summary>Stops a routine of this behaviour. Absent or finished handles are ignored.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        MainThread.AssertMainThread();
        if (coroutine is not null && ReferenceEquals(coroutine.Owner, this))
        {
            CoroutineScheduler.Stop(coroutine);
        }
    }

    public void StopAllCoroutines()
    {
        MainThread.AssertMainThread();
        foreach (var coroutine in _coroutines.ToArray())
        {
            CoroutineScheduler.Stop(coroutine);
        }
    }

    /// <summary>Tells the behaviour that a field was edited from outside (the inspector).</summary>
    public void NotifyEdited() => SceneObject.Invoke(this, Hooks.OnValidate, nameof(OnValidate));

    internal void SetEnabledSilently(bool value) => _enabled = value;

    internal void Forget(Coroutine coroutine) => _coroutines.Remove(coroutine);

    internal void InvokeAwake() => SceneObject.Invoke(this, Hooks.Awake, nameof(Awake));

    internal void InvokeOnEnable() => SceneObject.Invoke(this, Hooks.OnEnable, nameof(OnEnable));

    internal void InvokeOnDisable() => SceneObject.Invoke(this, Hooks.OnDisable, nameof(OnDisable));

    internal void InvokeStart() => SceneObject.Invoke(this, Hooks.Start, nameof(Start));

    internal void InvokeUpdate() => SceneObject.Invoke(this, Hooks.Update, nameof(Update));

    internal void InvokeLateUpdate() => SceneObject.Invoke(this, Hooks.LateUpdate, nameof(LateUpdate));

    internal void InvokeOnDestroy() => SceneObject.Invoke(this, Hooks.OnDestroy, nameof(OnDestroy));

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnValidate()
    {
    }

    protected override void OnDestroying()
    {
        StopAllCoroutines();
        base.OnDestroying();
    }

    // One cached delegate per hook: a frame calls every behaviour's hooks without allocating.
    private static class Hooks
    {
        public static readonly Action<Behaviour> Awake = b => b.Awake();
        public static readonly Action<Behaviour> OnEnable = b => b.OnEnable();
        public static readonly Action<Behaviour> OnDisable = b => b.OnDisable();
        public static readonly Action<Behaviour> Start = b => b.Start();
        public static readonly Action<Behaviour> Update = b => b.Update();
        public static readonly Action<Behaviour> LateUpdate = b => b.LateUpdate();
        public static readonly Action<Behaviour> OnDestroy = b => b.OnDestroy();
        public static readonly Action<Behaviour> OnValidate = b => b.OnValidate();
    }
}

using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>
/// The cloud search component: initialises cloud search before its first frame, runs the search
/// while <see cref="CloudRecoEnabled"/> is on and initialisation succeeded, and reports to its
/// registered <see cref="ICloudRecoEventHandler"/>s.
/// </summary>
/// <remarks>
/// Reports are made on the main thread, to the handlers in the order they registered: outcomes of
/// the back end from the frame loop, search state changes inside the call that caused them. A
/// search that starts is reported after the initialisation that allowed it; one that stops because
/// initialisation was lost, before that outcome. Results and update states are passed on as the
/// back end reports them, even when they arrive after the search stopped. One cloud search
/// component works per recognition system; a further one stays idle.
/// </remarks>
public sealed class CloudRecoBehaviour : Behaviour
{
    private readonly List<ICloudRecoEventHandler> _handlers = [];
    [SerializeField]
    private bool _cloudRecoEnabled = true;
    private TrackerManager? _manager;
    private bool _searching;

    /// <summary>
    /// The scanning-enabled flag. Switching it on while the search is stopped (and initialised) starts
    /// it and reports <see cref="ICloudRecoEventHandler.OnStateChanged"/>(true); switching it off while
    /// the search runs stops it and reports false. Setting the state the search already has reports nothing.
    /// </summary>
    public bool CloudRecoEnabled
    {
        get => _cloudRecoEnabled;
        set
        {
            MainThread.AssertMainThread();
            _cloudRecoEnabled = value;
            UpdateSearch();
        }
    }

    /// <summary>The search is running.</summary>
    public bool IsSearching => _searching;

    /// <summary>The cloud search finder, once the component has started with a recognition system.</summary>
    public CloudRecoFinder? TargetFinder => _manager?.ObjectTracker.CloudRecoFinder;

    public IReadOnlyList<ICloudRecoEventHandler> EventHandlers => _handlers;

    /// <summary>Adds a receiver of this component's reports; a handler already registered is not added twice.</summary>
    public void RegisterEventHandler(ICloudRecoEventHandler handler)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler))
        {
            _handlers.Add(handler);
        }
    }

    public bool UnregisterEventHandler(ICloudRecoEventHandler handler)
    {
        MainThread.AssertMainThread();
        return _handlers.Remove(handler);
    }

    internal void OnInitializationFinished(CloudInitState state)
    {
        if (state == CloudInitState.Initialized)
        {
            Report(h => h.OnInitialized(_manager!.ObjectTracker.CloudRecoFinder), nameof(ICloudRecoEventHandler.OnInitialized));
            UpdateSearch();
            return;
        }

        UpdateSearch();
        if (state < 0)
        {
            Report(h => h.OnInitError(state), nameof(ICloudRecoEventHandler.OnInitError));
        }
        else
        {
            Report(h => h.OnInitialized(_manager!.ObjectTracker.CloudRecoFinder), nameof(ICloudRecoEventHandler.OnInitialized));
        }
    }

    internal void OnUpdateState(CloudUpdateState state) => Report(h => h.OnUpdateError(state), nameof(ICloudRecoEventHandler.OnUpdateError));

    internal void OnSearchResult(TargetSearchResult result) => Report(h => h.OnNewSearchResult(result), nameof(ICloudRecoEventHandler.OnNewSearchResult));

    protected override void Start()
    {
        var manager = TrackerManager.Instance;
        if (manager is null)
        {
            Log.Error("Cloud search of {0} has no recognition system; it stays idle", Name);
            return;
        }

        if (!manager.AttachCloudSearch(this))
        {
            Log.Error("Another cloud search component is working; {0} stays idle", Name);
            return;
        }

        _manager = manager;
        _manager.ObjectTracker.CloudRecoFinder.StartInit();
        UpdateSearch();
    }

    protected override void OnDestroying()
    {
        if (_manager is not null)
        {
            if (_searching)
            {
                _searching = false;
                _manager.BackEnd.SetSearching(false);
            }

            _manager.DetachCloudSearch(this);
            _manager = null;
        }

        base.OnDestroying();
    }

    /// <summary>Starts or stops the search to match the flag and the initialisation, reporting a change.</summary>
    private void UpdateSearch()
    {
        var shouldSearch = _cloudRecoEnabled && !IsDestroyed && _manager is not null
            && _manager.ObjectTracker.CloudRecoFinder.InitState == CloudInitState.Initialized;
        if (shouldSearch == _searching)
        {
            return;
        }

        _searching = shouldSearch;
        _manager!.BackEnd.SetSearching(shouldSearch);
        Report(h => h.OnStateChanged(shouldSearch), nameof(ICloudRecoEventHandler.OnStateChanged));
    }

    private void Report(Action<ICloudRecoEventHandler> report, string name) => HandlerCalls.Each(_handlers, report, name);
}

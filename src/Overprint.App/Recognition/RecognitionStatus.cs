/*
 * Turns the reports of the cloud search and of the tracked targets into one line of text, which
 * Show stores and copies to the label. OnEnable registers with the search component that Awake
 * looked up and subscribes to the two static target events; OnDisable undoes both. The scanning
 * flag decides whether a search result counts as taken and whether an update report without a
 * problem may restore the scanning line. The name of a taken result is kept for the found event,
 * which brings only metadata.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Recognition;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Recognition;

/// <summary>
/// The status line: says in plain words what recognition is doing, from the reports of the cloud
/// search component on the same object and the tracked targets' found and lost events.
/// </summary>
public sealed class RecognitionStatus : Behaviour, ICloudRecoEventHandler
{
    public const string Starting = "Starting cloud recognition…";
    public const string Scanning = "Scanning: point the camera at a printed page";
    public const string Lost = "Tracking lost: scanning again";

    /// <summary>Where the line is shown; optional (the line is kept in <see cref="Line"/> either way).</summary>
    public Text? statusText;

    private CloudRecoBehaviour? _cloud;
    private bool _scanning;
    /// <summary>
    /// Set by a taken result and not cleared on a loss, so a page that comes back into view is
    /// named again.
    /// </summary>
    private string? _recognised;

    public string Line { get; private set; } = Starting;

    public void OnInitialized(CloudRecoFinder targetFinder) =>
        Show(targetFinder.InitState is CloudInitState.Initialized or CloudInitState.Running ? "Cloud recognition ready" : Starting);

    public void OnInitError(CloudInitState initError) => Show(initError switch
    {
        CloudInitState.NoNetworkConnection => "No connection to the recognition service: trying again",
        CloudInitState.ServiceNotAvailable => "The recognition service seems to be down: trying again",
        CloudInitState.CachedDatabaseUnreadable => "The cached device database cannot be read",
        _ => "Cloud recognition could not start",
    });

    public void OnUpdateError(CloudUpdateState updateError)
    {
        // States without a message of their own give null, which means there is no problem to
        // show.
        var problem = updateError switch
        {
            CloudUpdateState.AuthorizationFailed => "The recognition service refused this app's keys",
            CloudUpdateState.ProjectSuspended => "The recognition database is suspended",
            CloudUpdateState.NoNetworkConnection => "No connection to the recognition service",
            CloudUpdateState.ServiceNotAvailable => "The recognition service is not available",
            CloudUpdateState.BadFrameQuality => "The camera picture is too poor to recognise: hold the page steady in good light",
            CloudUpdateState.UpdateSdk => "This app is too old for the recognition service: please update it",
            CloudUpdateState.TimestampOutOfRange => "This computer's clock is too far from the recognition service's: set it right",
            CloudUpdateState.RequestTimeout => "The recognition service did not answer in time",
            _ => null,
        };
        if (problem is not null)
        {
            Show(problem);
        }
        else if (_scanning)
        {
            // Replaces an earlier problem once the search works again. When not scanning the line
            // is left alone, so a recognised name stays readable.
            Show(Scanning);
        }
    }

    public void OnStateChanged(bool scanning)
    {
        // Stored even when scanning stops, because OnNewSearchResult reads it; the stop itself
        // shows nothing.
        _scanning = scanning;
        if (scanning)
        {
            Show(Scanning);
        }
    }

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        // The controller is told first: when it took the result, scanning has stopped by now.
        if (!_scanning)
        {
            _recognised = targetSearchResult.TargetName;
            Show("Recognised: " + targetSearchResult.TargetName);
        }
    }

    /// <summary>
    /// The search component must already be on this object, otherwise the field stays null and
    /// OnEnable registers nothing.
    /// </summary>
    protected override void Awake() => _cloud = GetComponent<CloudRecoBehaviour>();

    /// <summary>
    /// The label may be assigned after the component was added, so the current line is written
    /// again here; a report that came earlier is kept.
    /// </summary>
    protected override void Start() => Show(Line);

    protected override void OnEnable()
    {
        if (IsAlive(_cloud))
        {
            _cloud.RegisterEventHandler(this);
        }

        // These events are static and hold on to this object until OnDisable removes the same two
        // methods.
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnLost;
    }

    protected override void OnDisable()
    {
        if (IsAlive(_cloud))
        {
            _cloud.UnregisterEventHandler(this);
        }

        CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnLost;
    }

    private void OnFound(MetadataEntity? metadata)
    {
        // Null metadata means the handler has no target bound, and before the first taken result
        // there is no name to show.
        if (metadata is not null && _recognised is not null)
        {
            Show("Recognised: " + _recognised);
        }
    }

    private void OnLost(MetadataEntity? metadata)
    {
        // The first status of an unbound handler is a loss too; only a page that was bound is news.
        if (metadata is not null)
        {
            Show(Lost);
        }
    }

    private void Show(string line)
    {
        Line = line;
        if (IsAlive(statusText))
        {
            statusText.Content = line;
        }
    }
}

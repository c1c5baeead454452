/*
 * Attaches to the static found and lost events of the tracking handler and the two result events
 * of the cloud controller, and keeps the arguments in one list per event. Reports from any handler
 * arrive here until Dispose detaches. Order is kept within a list, but not between lists.
 */
using Overprint.App.Recognition;
using Overprint.Engine.Recognition;

namespace Overprint.App.Tests.Support;

/// <summary>Records every raise of the four recognition events while it lives.</summary>
internal sealed class EventRecorder : IDisposable
{
    public EventRecorder()
    {
        CorvaneTrackableEventHandler.OnTrackableObjectFound += OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost += OnLost;
        CloudRecognitionController.OnVimeoVideoFound += OnVimeo;
        CloudRecognitionController.OnAssetBundleFound += OnBundle;
    }

    /// <summary>
    /// Null records are kept too, so the count equals the number of raises.
    /// </summary>
    public List<MetadataEntity?> Found { get; } = [];

    public List<MetadataEntity?> Lost { get; } = [];

    public List<CloudRecoSearchResult> VimeoResults { get; } = [];

    public List<CloudRecoSearchResult> BundleResults { get; } = [];

    /// <summary>
    /// Recording goes on afterwards; tests call this just before the step whose raises they count.
    /// </summary>
    public void Clear()
    {
        Found.Clear();
        Lost.Clear();
        VimeoResults.Clear();
        BundleResults.Clear();
    }

    public void Dispose()
    {
        CorvaneTrackableEventHandler.OnTrackableObjectFound -= OnFound;
        CorvaneTrackableEventHandler.OnTrackableObjectLost -= OnLost;
        CloudRecognitionController.OnVimeoVideoFound -= OnVimeo;
        CloudRecognitionController.OnAssetBundleFound -= OnBundle;
    }

    private void OnFound(MetadataEntity? entity) => Found.Add(entity);

    private void OnLost(MetadataEntity? entity) => Lost.Add(entity);

    private void OnVimeo(CloudRecoSearchResult result) => VimeoResults.Add(result);

    private void OnBundle(CloudRecoSearchResult result) => BundleResults.Add(result);
}

namespace Overprint.Engine.Recognition;

/// <summary>
/// The platform side of recognition: the cloud search client and the tracker that follows bound targets.
/// </summary>
/// <remarks>
/// Every call is made on the main thread. A back end that works on other threads keeps what it
/// finds until <see cref="Update"/>, which the <see cref="TrackerManager"/> calls once at the start
/// of every frame; only there does it report, so that every report reaches the app in the frame loop.
/// </remarks>
public interface IRecognitionBackEnd
{
    /// <summary>Starts initialising cloud search. The outcome is reported in a later <see cref="Update"/>.</summary>
    void BeginInitialization();

    /// <summary>Starts or stops sending camera frames to the cloud search.</summary>
    void SetSearching(bool searching);

    /// <summary>Starts following the target of <paramref name="result"/> for <paramref name="target"/>; false when it cannot be tracked.</summary>
    bool StartTracking(TargetSearchResult result, ImageTargetBehaviour target);

    /// <summary>Stops following the target bound to <paramref name="target"/>; its status is no longer reported.</summary>
    void StopTracking(ImageTargetBehaviour target);

    /// <summary>Reports, in the order they happened, the outcomes since the last frame.</summary>
    void Update(IRecognitionReports reports);
}

namespace Overprint.Engine.Recognition;

/// <summary>Receives the reports of a <see cref="CloudRecoBehaviour"/>.</summary>
/// <remarks>Every report is made on the main thread, from the frame loop.</remarks>
public interface ICloudRecoEventHandler
{
    /// <summary>Initialisation ended without error; the finder tells the state it reached.</summary>
    void OnInitialized(CloudRecoFinder targetFinder);

    /// <summary>Initialisation failed with the given (negative) state.</summary>
    void OnInitError(CloudInitState initError);

    /// <summary>A search update ended with the given state.</summary>
    void OnUpdateError(CloudUpdateState updateError);

    /// <summary>The search started (true) or stopped (false).</summary>
    void OnStateChanged(bool scanning);

    void OnNewSearchResult(TargetSearchResult targetSearchResult);
}

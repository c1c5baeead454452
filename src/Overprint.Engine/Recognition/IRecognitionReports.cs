namespace Overprint.Engine.Recognition;

/// <summary>What a <see cref="IRecognitionBackEnd"/> reports from its <see cref="IRecognitionBackEnd.Update"/>.</summary>
public interface IRecognitionReports
{
    /// <summary>Initialisation ended in <paramref name="state"/>: <see cref="CloudInitState.Initialized"/>, or an error.</summary>
    void InitializationFinished(CloudInitState state);

    /// <summary>A cloud search update ended in <paramref name="state"/>.</summary>
    void UpdateError(CloudUpdateState state);

    void SearchResultFound(TargetSearchResult result);

    /// <summary>The status of a target that is being tracked changed. Reports for targets no longer tracked are dropped.</summary>
    void TrackingStatusChanged(ImageTargetBehaviour target, TrackingStatus status);
}

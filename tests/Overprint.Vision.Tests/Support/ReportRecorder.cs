using Overprint.Engine.Recognition;

namespace Overprint.Vision.Tests.Support;

/// <summary>Records what a cloud search component reports; can bind each result as it arrives.</summary>
public sealed class ReportRecorder : ICloudRecoEventHandler
{
    public List<CloudInitState> InitStates { get; } = [];

    public List<CloudUpdateState> Updates { get; } = [];

    public List<bool> ScanningChanges { get; } = [];

    public List<CloudRecoSearchResult> Results { get; } = [];

    /// <summary>Called with each result inside its report, as the app's controller would handle it.</summary>
    public Action<CloudRecoSearchResult>? OnResult { get; set; }

    public void OnInitialized(CloudRecoFinder targetFinder) => InitStates.Add(targetFinder.InitState);

    public void OnInitError(CloudInitState initError) => InitStates.Add(initError);

    public void OnUpdateError(CloudUpdateState updateError) => Updates.Add(updateError);

    public void OnStateChanged(bool scanning) => ScanningChanges.Add(scanning);

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        var result = (CloudRecoSearchResult)targetSearchResult;
        Results.Add(result);
        OnResult?.Invoke(result);
    }
}

namespace Overprint.Engine.Recognition;

/// <summary>A tracked printed image. It follows a target once the <see cref="ImageTargetFinder"/> binds a search result to it.</summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    private ImageTargetFinder? _finder;

    /// <summary>The result bound to this component; null while it tracks nothing.</summary>
    public TargetSearchResult? SearchResult { get; private set; }

    internal void Bind(ImageTargetFinder finder, TargetSearchResult result)
    {
        _finder = finder;
        SearchResult = result;
        SetTrackableName(result.TargetName);
        ResetStatus();
    }

    internal void Unbind()
    {
        _finder = null;
        SearchResult = null;
        ResetStatus();
    }

    protected override void OnDestroying()
    {
        _finder?.Unbind(this);
        base.OnDestroying();
    }
}

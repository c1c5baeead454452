using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Recognition;

/// <summary>Binds search results to scene objects, whose <see cref="ImageTargetBehaviour"/> then follows the target.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ImageTargetFinder
{
    private readonly IRecognitionBackEnd _backEnd;
    private readonly List<ImageTargetBehaviour> _tracked = [];

    internal ImageTargetFinder(IRecognitionBackEnd backEnd) => _backEnd = backEnd;

    /// <summary>The image targets bound to a result, in the order they were bound.</summary>
    public IReadOnlyList<ImageTargetBehaviour> TrackedTargets => _tracked;

    /// <summary>
    /// Tracks the target of <paramref name="result"/> on <paramref name="sceneObject"/>, through the
    /// object's image-target component (added when it has none). Returns that component, or null when
    /// the target is already tracked on another object or the tracker refuses it.
    /// </summary>
    /// <remarks>
    /// A component that was bound to another result is unbound first. Binding sets the component's
    /// name to the target's and its status to not visible without a report; the tracker then reports
    /// what it sees.
    /// </remarks>
    public ImageTargetBehaviour? EnableTracking(TargetSearchResult result, SceneObject sceneObject)
    {
        MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed)
        {
            throw new ArgumentException("The scene object has been destroyed.", nameof(sceneObject));
        }

        var target = sceneObject.GetComponent<ImageTargetBehaviour>();
        if (target?.SearchResult?.UniqueTargetId == result.UniqueTargetId)
        {
            return target;
        }

        if (_tracked.Any(t => !ReferenceEquals(t, target) && t.SearchResult!.UniqueTargetId == result.UniqueTargetId))
        {
            return null;
        }

        var added = target is null;
        if (target is null)
        {
            target = sceneObject.AddComponent<ImageTargetBehaviour>();
        }
        else
        {
            Unbind(target);
        }

        if (!_backEnd.StartTracking(result, target))
        {
            if (added)
            {
                EngineObject.Destroy(target);
            }

            return null;
        }

        target.Bind(this, result);
        _tracked.Add(target);
        return target;
    }

    /// <summary>
    /// Stops tracking every bound target. Their components stay, unbound and not visible; their
    /// handlers are not told (whoever clears decides what to show). With
    /// <paramref name="destroyGameObjects"/> their scene objects are destroyed as well.
    /// </summary>
    public void ClearTrackables(bool destroyGameObjects)
    {
        MainThread.AssertMainThread();
        foreach (var target in _tracked.ToArray())
        {
            Unbind(target);
            if (destroyGameObjects)
            {
                EngineObject.Destroy(target.SceneObject);
            }
        }
    }

    internal bool IsTracking(ImageTargetBehaviour target) => _tracked.Contains(target);

    internal void Unbind(ImageTargetBehaviour target)
    {
        if (!_tracked.Remove(target))
        {
            return;
        }

        _backEnd.StopTracking(target);
        target.Unbind();
    }
}

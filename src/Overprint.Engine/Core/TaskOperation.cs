namespace Overprint.Engine.Core;

/// <summary>
/// A pending operation backed by work on a worker thread. Reading <see cref="Result"/> before the work
/// is done waits for it, so reading the result of a pending operation completes it at once.
/// </summary>
public class TaskOperation<T> : AsyncOperation
{
    private readonly Task<T> _task;
    private float _progress;

    /// <summary>Starts <paramref name="work"/> on the thread pool; it may report progress through the given callback.</summary>
    public TaskOperation(Func<Action<float>, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _task = Task.Run(() => work(p => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 1f))));
    }

    /// <summary>An operation that is already done.</summary>
    public TaskOperation(T result)
    {
        _task = Task.FromResult(result);
        _progress = 1f;
    }

    public override bool IsDone => _task.IsCompleted;

    public override float Progress => _task.IsCompleted ? 1f : Volatile.Read(ref _progress);

    public T Result => _task.GetAwaiter().GetResult();
}

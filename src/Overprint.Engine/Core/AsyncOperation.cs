namespace Overprint.Engine.Core;

/// <summary>
/// A pending engine operation: a done flag and a progress value from 0 to 1, polled on the main thread.
/// A routine that yields one is resumed at the end of the first frame in which it is done.
/// </summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }

    public abstract float Progress { get; }
}

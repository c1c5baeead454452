using System.Collections.Concurrent;

namespace Overprint.Engine.Core;

/// <summary>
/// The one thread that runs app code, and the queue through which worker threads hand work to it.
/// </summary>
/// <remarks>
/// Worker threads call <see cref="Post"/>; the frame loop calls <see cref="Drain"/> once per frame on
/// the main thread, so every posted action runs there, in the order posted.
/// </remarks>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _threadId = -1;

    /// <summary>The synchronization context that brings <c>await</c> continuations back through the queue.</summary>
    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    /// <summary>True on the main thread; before any thread is bound, every thread counts as main.</summary>
    public static bool IsMainThread => _threadId == -1 || _threadId == Environment.CurrentManagedThreadId;

    /// <summary>Makes the calling thread the main thread and drops work posted for an earlier one.</summary>
    public static void Bind()
    {
        _threadId = Environment.CurrentManagedThreadId;
        Queue.Clear();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Forgets the main thread (every thread counts as main again) and drops queued work.</summary>
    public static void Unbind()
    {
        _threadId = -1;
        Queue.Clear();
        if (SynchronizationContext.Current == Context)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next drain.</summary>
    public static void Drain()
    {
        AssertMainThread();
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Throws when a main-thread-only API is called from another thread; one comparison, in every build.</summary>
    public static void AssertMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("This engine API may only be called on the main thread.");
        }
    }

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Queue.Enqueue(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread)
            {
                d(state);
                return;
            }

            using var done = new ManualResetEventSlim();
            Queue.Enqueue(() =>
            {
                try
                {
                    d(state);
                }
                finally
                {
                    done.Set();
                }
            });
            done.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

using System.Collections;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// Runs routines: a step runs until the routine yields; waits are resumed at the end of the frame.
/// </summary>
/// <remarks>
/// A routine that waits for another routine resumes at once when that one ends, within the same
/// frame. Routines that start waiting while the end-of-frame pass runs are resumed in the next one.
/// </remarks>
internal static class CoroutineScheduler
{
    internal static void Step(Coroutine coroutine)
    {
        var waiting = EngineLoop.RequireCurrent().WaitingCoroutines;
        while (coroutine.IsRunning)
        {
            coroutine.WaitGeneration++;
            bool moved;
            coroutine.IsStepping = true;
            try
            {
                moved = coroutine.Routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                moved = false;
            }
            finally
            {
                coroutine.IsStepping = false;
            }

            if (!coroutine.IsRunning)
            {
                // Stopped from inside its own step: its clean-up runs now that the step is over.
                DisposeRoutine(coroutine);
                return;
            }

            if (!moved)
            {
                Finish(coroutine);
                return;
            }

            switch (coroutine.Routine.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    coroutine.Waiting = WaitForEndOfFrame.Instance;
                    waiting.Add(coroutine);
                    return;
                case AsyncOperation operation:
                    coroutine.Waiting = operation;
                    waiting.Add(coroutine);
                    return;
                case IEnumerator nested:
                    var child = new Coroutine(coroutine.Owner, nested);
                    coroutine.Child = child;
                    coroutine.Waiting = child;
                    child.Waiters.Add(coroutine);
                    Step(child);
                    return; // the child's end resumes this routine
                case Coroutine other when other.IsRunning:
                    coroutine.Waiting = other;
                    other.Waiters.Add(coroutine);
                    return;
                case Coroutine:
                    continue;
                default:
                    Log.Warning("A routine of {0} yielded an unknown wait ({1}); it resumes at the end of the frame", coroutine.Owner.GetType().Name, coroutine.Routine.Current.GetType().Name);
                    coroutine.Waiting = WaitForEndOfFrame.Instance;
                    waiting.Add(coroutine);
                    return;
            }
        }
    }

    internal static void Stop(Coroutine coroutine)
    {
        if (!coroutine.IsRunning)
        {
            return;
        }

        if (coroutine.Child is { } child)
        {
            child.Waiters.Remove(coroutine);
            Stop(child);
        }

        Finish(coroutine);
        if (!coroutine.IsStepping)
        {
            DisposeRoutine(coroutine);
        }
    }

    /// <summary>Runs the clean-up (finally blocks) of a routine that was stopped before its end.</summary>
    private static void DisposeRoutine(Coroutine coroutine)
    {
        try
        {
            (coroutine.Routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Resumes, once each, the routines that waited at the start of the pass.</summary>
    internal static void RunEndOfFrame(List<Coroutine> waiting, List<(Coroutine Coroutine, long Generation)> snapshot)
    {
        snapshot.Clear();
        foreach (var coroutine in waiting)
        {
            snapshot.Add((coroutine, coroutine.WaitGeneration));
        }

        waiting.Clear();
        foreach (var (coroutine, generation) in snapshot)
        {
            // Skip routines stopped meanwhile, or resumed by another routine's end and waiting anew.
            if (!coroutine.IsRunning || coroutine.WaitGeneration != generation)
            {
                continue;
            }

            if (coroutine.Waiting is AsyncOperation { IsDone: false })
            {
                waiting.Add(coroutine);
                continue;
            }

            coroutine.Waiting = null;
            Step(coroutine);
        }

        snapshot.Clear();
    }

    private static void Finish(Coroutine coroutine)
    {
        coroutine.IsRunning = false;
        coroutine.Waiting = null;
        coroutine.Child = null;
        coroutine.Owner.Forget(coroutine);
        EngineLoop.Current?.WaitingCoroutines.Remove(coroutine);
        var waiters = coroutine.Waiters.ToArray();
        coroutine.Waiters.Clear();
        foreach (var waiter in waiters)
        {
            if (waiter.IsRunning && ReferenceEquals(waiter.Waiting, coroutine))
            {
                waiter.Waiting = null;
                waiter.Child = null;
                Step(waiter);
            }
        }
    }
}

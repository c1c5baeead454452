using System.Collections;

namespace Overprint.Engine.Scene;

/// <summary>The handle of a routine started on a behaviour. A routine that yields a handle waits until that routine ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsRunning { get; internal set; } = true;

    internal Behaviour Owner { get; }

    /// <summary>True while the routine's own step runs.</summary>
    internal bool IsStepping { get; set; }

    internal IEnumerator Routine { get; }

    /// <summary>What the routine waits for: the end of the frame, a pending operation or another routine.</summary>
    internal object? Waiting { get; set; }

    /// <summary>Counts the steps, so that a wait queued before a step is told from one queued after it.</summary>
    internal long WaitGeneration { get; set; }

    /// <summary>The routine started by a nested yield, which ends with this one.</summary>
    internal Coroutine? Child { get; set; }

    /// <summary>Routines that wait for this one to end.</summary>
    internal List<Coroutine> Waiters { get; } = [];
}

/*
 * Connects the sessions' callbacks to the state, clock and event queue that the main thread reads,
 * and runs the command thread. Sessions report from libvlc's threads; a report whose generation is
 * no longer current is dropped. State and clock change under _stateLock and events are queued
 * under _eventLock, while work for libvlc goes through Enqueue to RunCommands.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Media;

namespace Overprint.Desktop.Media;

/// <summary>What the sessions and the command thread report back to the back end.</summary>
public sealed partial class LibVlcVideoBackend
{
    internal void Enqueue(Action command)
    {
        try
        {
            _commands.Add(command);
        }
        catch (InvalidOperationException)
        {
            // Shut down: nothing is left to command.
        }
    }

    /// <summary>Queues an event of a session, unless a newer open has replaced it.</summary>
    internal void Report(LibVlcSession session, VideoBackendEvent backendEvent)
    {
        // Open raises the generation and clears the queue under this same lock, so an old
        // session's event cannot slip in after the clearing.
        lock (_eventLock)
        {
            if (session.Generation == Generation)
            {
                _events.Enqueue(backendEvent);
            }
        }
    }

    internal void ReportDuration(LibVlcSession session, long milliseconds)
    {
        if (session.Generation == Generation && milliseconds > 0)
        {
            Interlocked.Exchange(ref _durationMs, milliseconds);
        }
    }

    /// <summary>The first picture is up: play on or hold it, as last asked.</summary>
    internal void FirstPictureShown(LibVlcSession session)
    {
        lock (_stateLock)
        {
            // A Stop made before the first picture has already left Opening, and must not be
            // overridden here.
            if (session.Generation != Generation || State != LibVlcPlayState.Opening)
            {
                return;
            }

            if (session.WantPlay)
            {
                SetState(LibVlcPlayState.Playing);
                ResetTime(0);
            }
            else
            {
                SetState(LibVlcPlayState.Paused);
                ResetTime(0);
                // Queued because this runs on libvlc's video thread, which must not call back into
                // the player.
                Enqueue(session.Hold);
            }
        }
    }

    /// <summary>
    /// An error leads to Failed from whatever state; a normal end does not override a Stop. The
    /// state is set before the event is queued, so its reader finds the two in agreement.
    /// </summary>
    internal void Ended(LibVlcSession session, VideoBackendEvent outcome)
    {
        lock (_stateLock)
        {
            if (session.Generation != Generation)
            {
                return;
            }

            if (outcome.Type == VideoEventType.Error)
            {
                SetState(LibVlcPlayState.Failed);
            }
            else if (State != LibVlcPlayState.Stopped)
            {
                SetState(LibVlcPlayState.Ended);
                ResetTime(DurationMilliseconds);
            }
        }

        Report(session, outcome);
    }

    /// <summary>A new reading of libvlc's clock (command thread).</summary>
    internal void ClockRead(LibVlcSession session, long milliseconds)
    {
        lock (_stateLock)
        {
            // While a seek is pending the clock may still give the old position, which would
            // overwrite the target Seek has set.
            if (session.Generation == Generation && Volatile.Read(ref session.PendingSeeks) == 0
                && State is LibVlcPlayState.Playing or LibVlcPlayState.Paused)
            {
                _timeBase = milliseconds;
                _timeStamp = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
    }

    private void SetState(LibVlcPlayState state) => Volatile.Write(ref _state, (int)state);

    // Callers hold _stateLock.
    private void ResetTime(double milliseconds)
    {
        _timeBase = milliseconds;
        _timeStamp = System.Diagnostics.Stopwatch.GetTimestamp();
        // Forgetting the last reported time lets the clock go backwards after a seek or restart.
        _lastReported = 0;
    }

    private void RunCommands()
    {
        // Ends once adding is complete and the queue is empty, so a Close queued by Dispose still
        // runs.
        while (!_commands.IsCompleted)
        {
            try
            {
                // Waits at most 15 ms, so the clock is polled even when no commands arrive.
                if (_commands.TryTake(out var command, 15))
                {
                    command();
                }

                _current?.PollClock();
            }
            catch (Exception e)
            {
                // A failing command is logged and the loop goes on, since later commands depend on
                // this thread.
                Log.Exception(e);
            }
        }
    }
}

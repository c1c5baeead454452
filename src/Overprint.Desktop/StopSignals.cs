using System.Runtime.InteropServices;

namespace Overprint.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM, taken over from the runtime's default of ending the process at once,
/// so that the frame loop ends and the app stops its services and closes its log before it exits.
/// </summary>
/// <remarks>The handlers run on a thread of their own; the frame loop reads <see cref="ExitCode"/> once per frame.</remarks>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private Stop? _stop;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Request(context, 130, "SIGINT")),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Request(context, 143, "SIGTERM")),
        ];
    }

    /// <summary>128 plus the signal's number once one has come (130 for SIGINT, 143 for SIGTERM), else null.</summary>
    public int? ExitCode => Volatile.Read(ref _stop)?.ExitCode;

    /// <summary>The name of the first signal that came, or null.</summary>
    public string? Signal => Volatile.Read(ref _stop)?.Name;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void Request(PosixSignalContext context, int exitCode, string name)
    {
        context.Cancel = true;
        Interlocked.CompareExchange(ref _stop, new Stop(exitCode, name), null);
    }

    private sealed record Stop(int ExitCode, string Name);
}

using Overprint.Server.Security;

namespace Overprint.Server.Replicas;

/// <summary>
/// What the shared replay guards have in common: the answer codes their stores give (0 accepted,
/// 1 replayed, 2 key full) and one warning per outage, not one per refused request.
/// </summary>
internal sealed class SharedGuardAnswers(string store, Action<string>? failed)
{
    private int _failing;

    public ReplayVerdict FromCode(long code)
    {
        Volatile.Write(ref _failing, 0);
        return code switch
        {
            0 => ReplayVerdict.Accepted,
            1 => ReplayVerdict.Replayed,
            _ => ReplayVerdict.KeyFull,
        };
    }

    public ReplayVerdict Unreachable(Exception e)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
        {
            failed?.Invoke($"The shared replay guard{store} cannot be reached ({e.Message}); signed requests are refused until it can.");
        }

        return ReplayVerdict.Unavailable;
    }
}

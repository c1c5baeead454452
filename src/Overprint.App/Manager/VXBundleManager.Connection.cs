// The manager's fields keep the names of its stored configuration keys.

using System.Collections;
using Overprint.Engine.Networking;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.App.Manager;

public sealed partial class VXBundleManager
{
    private const string IPhonePlatform = "IPhonePlayer";

    /// <summary>The engine's identifier of the running platform; replaced by tests that play another device.</summary>
    internal static Func<string> RunningPlatform { get; set; } = () => ApplicationInfo.Platform;

    /// <summary>Starts one ping to an address; replaced by tests that script the replies.</summary>
    internal static Func<string, Ping> StartPing { get; set; } = address => new Ping(address);

    private static bool IsIPhone => !ApplicationInfo.IsEditor && RunningPlatform() == IPhonePlatform;

    /// <summary>
    /// Finds out whether the network can be reached and leaves the answer in <see cref="CanConnect"/>:
    /// the configured addresses are pinged at once and the first to finish within the ping time-out
    /// decides; when no ping succeeded, the platform's test URL does.
    /// </summary>
    private IEnumerator CheckConnection()
    {
        canConnect = false;
        if (debug_disableNetwork)
        {
            yield break;
        }

        var waitOneFrame = new WaitForEndOfFrame();
        var time = 0f;
        var pings = pingAddresses.Select(address => StartPing(address ?? "")).ToArray();
        try
        {
            while (!pings.Any(p => p.IsDone) && time < connectionTestPingTimeout)
            {
                yield return waitOneFrame;
                time += Time.DeltaTime;
            }

            canConnect = pings.Any(p => p.IsDone && p.Time > 0);
        }
        finally
        {
            foreach (var ping in pings)
            {
                ping.Dispose();
            }
        }

        if (canConnect)
        {
            yield break;
        }

        var testUrl = IsIPhone ? appleTestUrl : androidTestUrl;
        using var testRqst = WebRequest.Get(testUrl ?? "");
        testRqst.Timeout = Math.Max(0, connectionTestUrlTimeout);
        yield return testRqst.Send();
        canConnect = !testRqst.IsNetworkError && !testRqst.IsHttpError;
    }
}

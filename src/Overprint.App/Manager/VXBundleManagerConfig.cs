// The public fields are the keys of the stored configuration and keep their stored names.

namespace Overprint.App.Manager;

/// <summary>
/// The bundle manager's settings, stored as a configuration asset at <see cref="ResourcePath"/>: the
/// connectivity check's ping addresses, test URLs and time-outs, the bundle roots and the network switch.
/// </summary>
public sealed class VXBundleManagerConfig
{
    /// <summary>Where the configuration asset is kept among the application's resources.</summary>
    public const string ResourcePath = "Quillmere/BundleManagerConfiguration";

    public List<string> pingAddresses = [];

    public float connectionTestPingTimeout;

    public string androidTestUrl = "";

    public string appleTestUrl = "";

    public int connectionTestUrlTimeout;

    public string localRootPath = "";

    public string remoteRootPath = "";

    public bool debug_disableNetwork;

    /// <summary>Addresses the connectivity check pings, all at once.</summary>
    public IReadOnlyList<string> PingAddresses => pingAddresses ?? [];

    /// <summary>Seconds the connectivity check waits for the first ping to finish.</summary>
    public float ConnectionTestPingTimeout => connectionTestPingTimeout;

    /// <summary>The URL fetched when no ping succeeded, on every platform but iPhone.</summary>
    public string AndroidTestUrl => androidTestUrl;

    /// <summary>The URL fetched when no ping succeeded, on iPhone.</summary>
    public string AppleTestUrl => appleTestUrl;

    /// <summary>Time-out of the test URL request, in whole seconds.</summary>
    public int ConnectionTestUrlTimeout => connectionTestUrlTimeout;

    /// <summary>A local root folder for bundles; kept, not read by any operation.</summary>
    public string LocalRootPath => localRootPath;

    /// <summary>Root URL of the bundle server.</summary>
    public string RemoteRootPath => remoteRootPath;

    /// <summary>When set, every connectivity check reports no connection without touching the network.</summary>
    public bool Debug_DisableNetwork => debug_disableNetwork;
}

using System.Net;

namespace Overprint.Server;

/// <summary>Where the server keeps its data and where it listens.</summary>
public sealed class ServerOptions
{
    /// <summary>The data folder; nothing is written outside it.</summary>
    public required string DataFolder { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Names of the services to run; empty runs all.</summary>
    public IReadOnlySet<string> Services { get; init; } = new HashSet<string>();

    /// <summary>Reads environment variables (keys may come from there); replaceable in tests.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>How far ahead of the server's clock a signed request may be dated.</summary>
    public TimeSpan FutureSkew { get; init; } = Security.SignatureVerifier.DefaultFutureSkew;

    /// <summary>Most signed requests the replay guard remembers for one access key; past it, that key's requests are refused until older ones expire.</summary>
    public int ReplayNoncesPerKey { get; init; } = Security.ReplayCache.DefaultCapacityPerKey;

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop the server (as for <c>serve</c>); false when it runs inside a
    /// program that handles them and stops the server itself.
    /// </summary>
    public bool HandlesConsoleSignals { get; init; } = true;

    /// <summary>
    /// The shared catalogue, <c>postgres://user:password@host:port/database</c>; null keeps the
    /// catalogues in SQLite files of the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// The Redis server (<c>host:port</c> or <c>redis://host:port</c>) holding the replay guard shared by
    /// replicas; null keeps it in <see cref="Database"/> when that is given, else in the data folder.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>
    /// The folder every replica reads target images, features and the vocabulary from; null keeps
    /// them in the data folder's <c>recognition</c> folder.
    /// </summary>
    public string? SharedFolder { get; init; }

    /// <summary>How often a replica reads the shared catalogue's changes without a notification: the longest a lost notification delays a change.</summary>
    public TimeSpan CataloguePollInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a stopping server keeps answering after /ready turns 503, for a load balancer to take it out first.</summary>
    public TimeSpan DrainDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Whether the catalogue is shared with other replicas.</summary>
    public bool SharedCatalogue => Database is not null;

    public bool Runs(string service) => Services.Count == 0 || Services.Contains(service);

    /// <summary>
    /// The default data folder: $XDG_DATA_HOME/overprint, else ~/.local/share/overprint. The app's
    /// embedded services use it too, so what an operator adds there shows in the app.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var root = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root))
        {
            root = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "overprint");
    }
}

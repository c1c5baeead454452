namespace Overprint.Engine.Networking;

/// <summary>
/// How downloaded bundles become archives: opening from a file (a cached download) and from bytes
/// (a plain download). Each answers the opened archive, or null when the data is not one (the opener
/// logs why). Set once at start-up by the host.
/// </summary>
/// <remarks>
/// <see cref="FromFile"/> is also called on a transfer thread to check a download before it enters the
/// cache; an archive opened for that check is disposed when it is <see cref="IDisposable"/>.
/// </remarks>
public static class BundleArchiveOpener
{
    public static Func<string, object?>? FromFile { get; set; }

    public static Func<byte[], object?>? FromBytes { get; set; }
}

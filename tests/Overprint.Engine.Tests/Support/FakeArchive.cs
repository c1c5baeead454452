using System.Text;
using Overprint.Engine.Networking;

namespace Overprint.Engine.Tests.Support;

/// <summary>
/// Stands in for the bundle archive format where a test is about transport and caching: data that
/// starts with the magic opens, anything else is refused.
/// </summary>
public sealed class FakeArchive : IDisposable
{
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("FAKEARCH");

    public FakeArchive(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public bool IsDisposed { get; private set; }

    public static byte[] Make(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        Magic.CopyTo(bytes, 0);
        return bytes;
    }

    public static object? Open(byte[] bytes) => bytes.AsSpan().StartsWith(Magic) ? new FakeArchive(bytes) : null;

    /// <summary>Wires the opener for the duration of a test.</summary>
    public static IDisposable Install()
    {
        BundleArchiveOpener.FromFile = path => Open(File.ReadAllBytes(path));
        BundleArchiveOpener.FromBytes = Open;
        return new Uninstall();
    }

    public void Dispose() => IsDisposed = true;

    private sealed class Uninstall : IDisposable
    {
        public void Dispose()
        {
            BundleArchiveOpener.FromFile = null;
            BundleArchiveOpener.FromBytes = null;
        }
    }
}

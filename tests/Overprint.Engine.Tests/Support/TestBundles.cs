using Overprint.Engine.Assets;

namespace Overprint.Engine.Tests.Support;

/// <summary>Real bundle archives of a chosen size for transport and cache tests.</summary>
public static class TestBundles
{
    /// <summary>An archive of bundle <paramref name="bundleName"/> holding one stored asset of random bytes.</summary>
    public static byte[] Make(string bundleName, int payloadLength, int seed = 1)
    {
        var payload = new byte[payloadLength];
        new Random(seed).NextBytes(payload);
        var writer = new ArchiveWriter(bundleName);
        writer.Add("Noise", AssetKind.Text, payload, ArchiveCompression.Stored);
        return writer.ToArray();
    }
}

/*
 * Checks the rules a mesh enforces on its arrays and what happens to a mesh stored in an archive.
 * The constructor tests pass arrays that do not fit together and expect an ArgumentException. The
 * archive tests load a mesh back from memory, once from a sound payload and then from payloads
 * with one altered header field, which must end in a logged error and no asset.
 */
using System.Buffers.Binary;
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Assets;

public sealed class MeshTests
{
    [Fact]
    public void IndicesOutsideTheVerticesAreRefused()
    {
        // Three vertices allow the indices 0 to 2, so 3 is the first value past the end and -1
        // lies below the start.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, -1]));
    }

    [Fact]
    public void NormalsAndUvsAreOnePerVertexOrNone()
    {
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitZ], null, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, [Vector2.One], [0, 1, 2]));

        var bare = new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, 2]);
        // Normals passed as null read back as an empty span of length 0, so callers can test the
        // length.
        Assert.Equal(0, bare.Normals.Length);
        Assert.Equal(1, bare.TriangleCount);
    }

    [Fact]
    public void ColoursAreOnePerVertexOrNone()
    {
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, 2], [Vector4.One]));
        Assert.Equal(3, new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, [0, 1, 2], [Vector4.One, Vector4.Zero, Vector4.UnitX]).Colors.Length);
    }

    [Fact]
    public void AMeshWithoutNormalsOrUvsSurvivesAnArchiveRoundTrip()
    {
        var writer = new ArchiveWriter("m");
        writer.Add("bare", new Mesh([Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY], null, null, [0, 1, 2, 2, 3, 0]));
        var archive = AssetArchive.OpenMemory(writer.ToArray())!;

        var mesh = archive.LoadAsset<Mesh>("bare");

        Assert.NotNull(mesh);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Indices.ToArray());
        Assert.Equal(0, mesh.Uvs.Length);
        archive.Unload(true);
    }

    /// <summary>
    /// The field is a byte offset into the payload: the vertex count is at 0, the index count at 4
    /// and the flags at 8. Each row overwrites one of these integers and leaves the rest as
    /// encoded.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)] // more vertices than the payload holds
    [InlineData(4, 7)] // more indices than the payload holds
    [InlineData(8, 8)] // unknown flags
    [InlineData(8, 7)] // colours the payload does not hold
    public void AMeshPayloadWhoseHeaderLiesIsRefusedWithAnError(int field, int value)
    {
        using var host = new TestHost();
        var payload = AssetCodec.Encode(ArchiveSamples.Triangle()).Payload;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(field), value);
        var broken = new ArchiveWriter("m");
        // Adding bytes with a kind goes around the mesh constructor, which would never produce
        // such a header, so the contradiction is left for the loader to find.
        broken.Add("tri", AssetKind.Mesh, payload);
        var archive = AssetArchive.OpenMemory(broken.ToArray())!;

        Assert.Null(archive.LoadAsset("tri"));

        Assert.Contains("damaged", Assert.Single(host.Messages(LogType.Error)), StringComparison.Ordinal);
        archive.Unload(true);
    }
}

namespace Overprint.Engine.Assets;

/// <summary>One row of an archive's table of contents.</summary>
/// <param name="Offset">Position of the stored bytes, from the start of the data region.</param>
/// <param name="StoredSize">Byte count as stored (compressed or not).</param>
/// <param name="Size">Byte count of the payload once decompressed.</param>
/// <param name="Checksum">XxHash3 (64-bit) of the stored bytes.</param>
public readonly record struct ArchiveEntry(
    string Name,
    AssetKind Kind,
    ArchiveCompression Compression,
    long Offset,
    int StoredSize,
    int Size,
    ulong Checksum);

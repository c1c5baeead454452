namespace Overprint.Engine.Assets;

/// <summary>How one archive entry is stored.</summary>
public enum ArchiveCompression : byte
{
    Stored = 0,
    Lz4 = 1,
}

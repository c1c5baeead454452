namespace Overprint.Engine.Assets;

/// <summary>
/// The layout of an archive file and the limits every reader enforces.
/// </summary>
/// <remarks>
/// All numbers are little-endian. The file is a 40-byte header, the table of contents, then the data
/// region holding the stored entries:
/// <code>
/// header:  magic "OPBUNDLE" | u16 version | u16 flags (0) | u32 entry count | u32 table length
///          | u32 reserved (0) | u64 data length | u64 XxHash3 of header bytes 0..31 followed by the table
/// table:   u16 length + UTF-8 bundle name, then per entry in build order:
///          u16 length + UTF-8 name | u8 kind | u8 compression | u16 reserved (0)
///          | u64 offset in the data region | u32 stored size | u32 size | u64 XxHash3 of the stored bytes
/// </code>
/// The file ends exactly at the end of the data region; stored entries never overlap.
/// </remarks>
public static class ArchiveFormat
{
    public const int HeaderLength = 40;

    public const ushort Version = 1;

    /// <summary>Most entries one archive may declare.</summary>
    public const int MaxEntries = 1 << 16;

    /// <summary>Longest table of contents a reader accepts, in bytes.</summary>
    public const int MaxTableLength = 16 << 20;

    /// <summary>Largest payload of one entry, in bytes, before or after decompression.</summary>
    public const int MaxEntrySize = 256 << 20;

    /// <summary>Largest payload of a kind parsed as JSON (materials, object templates, the manifest), in bytes.</summary>
    public const int MaxStructuredPayload = 16 << 20;

    /// <summary>Largest archive read whole into memory (a stream source), in bytes.</summary>
    public const long MaxStreamArchiveLength = 1L << 30;

    /// <summary>Longest asset or bundle name, in UTF-8 bytes.</summary>
    public const int MaxNameLength = 255;

    /// <summary>LZ4 cannot expand data by more than this ratio; a larger declared size is a decompression bomb.</summary>
    public const int MaxLz4Ratio = 255;

    public static ReadOnlySpan<byte> Magic => "OPBUNDLE"u8;

    /// <summary>Largest payload an entry of <paramref name="kind"/> may have.</summary>
    public static int MaxPayloadSize(AssetKind kind) =>
        kind is AssetKind.Texture or AssetKind.Mesh or AssetKind.Text ? MaxEntrySize : MaxStructuredPayload;

    internal static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Smallest table row: a one-byte name.</summary>
    internal const int MinEntryLength = 2 + 1 + 4 + 8 + 4 + 4 + 8;

    /// <summary>
    /// True for a name fit for an asset or a bundle: 1 to <see cref="MaxNameLength"/> UTF-8 bytes, no
    /// control characters, no path separators, no surrounding white space, not "." or "..".
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Trim().Length != name.Length)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':')
            {
                return false;
            }
        }

        try
        {
            return StrictUtf8.GetByteCount(name) <= MaxNameLength;
        }
        catch (System.Text.EncoderFallbackException)
        {
            // A lone surrogate has no UTF-8 form.
            return false;
        }
    }
}

/*
 * Holds a 128-bit hash as an immutable value that converts to and from 16 bytes and 32 hexadecimal
 * digits. Both forms put the first word first and its highest byte first, so the text shows the
 * bytes in order. FromBytes and WriteBytes undo each other, as do TryParse and ToString, and
 * equality compares the four words.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Overprint.Engine.Assets;

/// <summary>
/// The 128-bit version hash of one build of a bundle, held as four unsigned 32-bit words.
/// The all-zero value means no hash.
/// </summary>
public readonly struct BundleHash : IEquatable<BundleHash>
{
    public BundleHash(uint u32_0, uint u32_1, uint u32_2, uint u32_3)
    {
        U32_0 = u32_0;
        U32_1 = u32_1;
        U32_2 = u32_2;
        U32_3 = u32_3;
    }

    public static BundleHash Zero => default;

    public uint U32_0 { get; }

    public uint U32_1 { get; }

    public uint U32_2 { get; }

    public uint U32_3 { get; }

    /// <summary>False for the all-zero hash.</summary>
    public bool IsValid => (U32_0 | U32_1 | U32_2 | U32_3) != 0;

    public static bool operator ==(BundleHash left, BundleHash right) => left.Equals(right);

    public static bool operator !=(BundleHash left, BundleHash right) => !left.Equals(right);

    /// <summary>The hash of 16 bytes read as four big-endian words, so that <see cref="ToString"/> prints the bytes in order.</summary>
    public static BundleHash FromBytes(ReadOnlySpan<byte> bytes)
    {
        // A longer span is refused too, rather than cut to its first 16 bytes.
        if (bytes.Length != 16)
        {
            throw new ArgumentException("A bundle hash is made of exactly 16 bytes.", nameof(bytes));
        }

        // Bytes 01 23 45 67 become the word 0x01234567, which prints as "01234567" on any machine.
        return new BundleHash(
            BinaryPrimitives.ReadUInt32BigEndian(bytes),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]));
    }

    /// <summary>Parses exactly 32 hexadecimal digits (either case).</summary>
    public static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"Not a bundle hash of 32 hexadecimal digits: '{text}'.");

    /// <summary>
    /// Returns false for null, a wrong length or a character that is not a hexadecimal digit, and
    /// then leaves the hash at its default.
    /// </summary>
    public static bool TryParse([NotNullWhen(true)] string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
        {
            return false;
        }

        // The words are gathered here first, so a failure in a later group never exposes a
        // half-filled hash.
        Span<uint> words = stackalloc uint[4];
        for (var i = 0; i < 4; i++)
        {
            // Each word takes eight characters: i = 1 reads characters 8 to 15. The style allows
            // no spaces, sign or "0x" prefix.
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i]))
            {
                return false;
            }
        }

        hash = new BundleHash(words[0], words[1], words[2], words[3]);
        return true;
    }

    /// <summary>
    /// Needs room for 16 bytes and leaves any beyond them untouched. A shorter destination throws,
    /// possibly after the first words have been written.
    /// </summary>
    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, U32_0);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], U32_1);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], U32_2);
        BinaryPrimitives.WriteUInt32BigEndian(destination[12..], U32_3);
    }

    public bool Equals(BundleHash other) =>
        U32_0 == other.U32_0 && U32_1 == other.U32_1 && U32_2 == other.U32_2 && U32_3 == other.U32_3;

    public override bool Equals(object? obj) => obj is BundleHash other && Equals(other);

    /// <summary>
    /// HashCode.Combine is seeded per process, so this value must not be stored or sent; use the
    /// bytes or the text for that.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(U32_0, U32_1, U32_2, U32_3);

    /// <summary>32 lowercase hexadecimal digits, the words in order.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{U32_0:x8}{U32_1:x8}{U32_2:x8}{U32_3:x8}");
}

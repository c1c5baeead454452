using System.Globalization;

namespace Overprint.Engine.Assets;

/// <summary>A 128-bit bundle version hash held as four unsigned words; all-zero means no hash.</summary>
public readonly struct BundleHash : IEquatable<BundleHash>
{
    public BundleHash(uint u0, uint u1, uint u2, uint u3)
    {
        U0 = u0;
        U1 = u1;
        U2 = u2;
        U3 = u3;
    }

    public static BundleHash Zero => default;

    public uint U0 { get; }

    public uint U1 { get; }

    public uint U2 { get; }

    public uint U3 { get; }

    /// <summary>True unless the hash is all-zero.</summary>
    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    public static bool operator ==(BundleHash left, BundleHash right) => left.Equals(right);

    public static bool operator !=(BundleHash left, BundleHash right) => !left.Equals(right);

    /// <summary>Parses 32 hexadecimal digits, the form <see cref="ToString"/> writes.</summary>
    public static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException("A bundle hash is 32 hexadecimal digits.");

    public static bool TryParse(string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
        {
            return false;
        }

        Span<uint> words = stackalloc uint[4];
        for (var i = 0; i < 4; i++)
        {
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i]))
            {
                return false;
            }
        }

        hash = new BundleHash(words[0], words[1], words[2], words[3]);
        return true;
    }

    public bool Equals(BundleHash other) => U0 == other.U0 && U1 == other.U1 && U2 == other.U2 && U3 == other.U3;

    public override bool Equals(object? obj) => obj is BundleHash other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(U0, U1, U2, U3);

    /// <summary>32 lowercase hexadecimal digits, the words in order.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");
}

using System.Text;
using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>A text file's bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _bytes = Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes as UTF-8, without a leading byte-order mark; invalid bytes become U+FFFD.</summary>
    public string Text => _text ??= DecodeText(_bytes);

    private static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}

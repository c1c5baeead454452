/*
 * Collects the body in a MemoryBody on the transfer's worker thread and publishes the finished
 * array through a volatile write, so Data stays null until Complete.
 */
namespace Overprint.Engine.Networking;

/// <summary>Keeps the whole body in memory, also the body of an error answer.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryBody _body = new();
    private byte[]? _data;

    public override byte[]? Data => Volatile.Read(ref _data);

    internal override bool KeepsErrorBody => true;

    internal override void Begin(long? contentLength) => _body.Begin(contentLength);

    internal override void Receive(ReadOnlySpan<byte> bytes) => _body.Write(bytes);

    internal override string? Complete()
    {
        // Take trims the buffer: 10 bytes of unannounced length give a 10-byte array, not the
        // initial 65536.
        Volatile.Write(ref _data, _body.Take());
        return null;
    }

    internal override void Discard() => _body.Clear();

    internal override void Release() => Volatile.Write(ref _data, null);
}

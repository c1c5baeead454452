namespace Overprint.Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>.
/// </summary>
/// <remarks>
/// The transfer calls the internal members on a worker thread, in the order Prepare, Begin, Receive...,
/// Complete (or Discard on failure), and only then publishes the request as done; the public members
/// are read on the main thread once the request is done.
/// </remarks>
public abstract class DownloadHandler
{
    /// <summary>The body as bytes, once the request is done; absent before that or when none was kept.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, once the request is done.</summary>
    public virtual string? Text
    {
        get
        {
            var data = Data;
            return data is null ? null : System.Text.Encoding.UTF8.GetString(data);
        }
    }

    /// <summary>Whether error bodies (status 400 and above) are kept as the body.</summary>
    internal virtual bool KeepsErrorBody => false;

    /// <summary>Answers the request without a transfer when possible (a cache hit); worker thread.</summary>
    internal virtual bool TryServeWithoutTransfer() => false;

    /// <summary>Starts a body; <paramref name="contentLength"/> is absent when the server did not say.</summary>
    internal abstract void Begin(long? contentLength);

    /// <summary>Takes the next piece of the body; throws <see cref="IOException"/> when it cannot be stored.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> bytes);

    /// <summary>Finishes a whole body: checks and stores it. Returns an error text, or null when it is good.</summary>
    internal abstract string? Complete();

    /// <summary>Drops a partial or rejected body; never throws.</summary>
    internal abstract void Discard();

    /// <summary>Releases what the handler still holds once its request is disposed and done.</summary>
    internal virtual void Release()
    {
    }
}

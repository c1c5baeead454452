namespace Overprint.Server.Security;

/// <summary>A request whose signature was verified: who signed it and the body it covered.</summary>
/// <remarks>
/// Behind <see cref="SignedEndpoints.RequireSignedUpload"/> the body is not in memory: <see cref="Body"/>
/// is empty and <see cref="BodyFile"/> holds it. That file is deleted when the handler returns, so a
/// handler that keeps the body moves the file away first.
/// </remarks>
public sealed record SignedRequest(string AccessKey, KeyRole Role, byte[] Body)
{
    internal const string ItemKey = "Overprint.SignedRequest";

    /// <summary>The temporary file holding a streamed body; null when the body is in <see cref="Body"/>.</summary>
    public string? BodyFile { get; init; }
}

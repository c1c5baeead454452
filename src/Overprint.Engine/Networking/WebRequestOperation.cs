using Overprint.Engine.Core;

namespace Overprint.Engine.Networking;

/// <summary>The pending send of a <see cref="WebRequest"/>: done when the request is done.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.DownloadProgress;
}

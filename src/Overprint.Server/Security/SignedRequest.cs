namespace Overprint.Server.Security;

/// <summary>A request whose signature was verified: who signed it and the body it covered.</summary>
public sealed record SignedRequest(string AccessKey, KeyRole Role, byte[] Body)
{
    internal const string ItemKey = "Overprint.SignedRequest";
}

namespace Overprint.Server.Security;

/// <summary>An access key, sent with each request, and its secret key, which never leaves the two ends.</summary>
public sealed record AccessKeyPair(string AccessKey, string SecretKey)
{
    /// <summary>Keeps the secret out of logs and exception texts.</summary>
    public override string ToString() => $"AccessKeyPair {{ AccessKey = {AccessKey} }}";
}

namespace Overprint.Server.Security;

/// <summary>What a key pair may do: manage a service's data (the operator's server keys) or use it (client keys).</summary>
public enum KeyRole
{
    Server,
    Client,
}

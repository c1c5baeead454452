namespace Overprint.Engine.Platform;

/// <summary>What the user said to a permission.</summary>
public enum PermissionAnswer
{
    NotAsked,
    Granted,
    Denied,
}

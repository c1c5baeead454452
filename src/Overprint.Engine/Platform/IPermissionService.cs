namespace Overprint.Engine.Platform;

/// <summary>A platform's runtime permissions, installed on the engine loop; a loop without one has none to ask for.</summary>
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer is not reported to the caller.</summary>
    void RequestUserPermission(string permission);
}

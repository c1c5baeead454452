using Overprint.Engine.Scene;

namespace Overprint.Engine.Platform;

/// <summary>Runtime permissions through the running loop's <see cref="IPermissionService"/>.</summary>
public static class Permission
{
    /// <summary>The camera, on every platform.</summary>
    public const string Camera = "android.permission.CAMERA";

    /// <summary>Whether the user granted the permission; true where the platform has no runtime permissions.</summary>
    public static bool HasUserAuthorizedPermission(string permission) =>
        EngineLoop.BackEnd<IPermissionService>()?.HasUserAuthorizedPermission(permission) ?? true;

    /// <summary>Asks the user for the permission; nothing where the platform has no runtime permissions.</summary>
    public static void RequestUserPermission(string permission) => EngineLoop.BackEnd<IPermissionService>()?.RequestUserPermission(permission);
}

using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.App.Shell;

/// <summary>Asks once, before its first frame, for the camera when it has not been granted; the platform's prompt does the rest.</summary>
public sealed class PermissionScript : Behaviour
{
    protected override void Start()
    {
        if (!Permission.HasUserAuthorizedPermission(Permission.Camera))
        {
            Permission.RequestUserPermission(Permission.Camera);
        }
    }
}

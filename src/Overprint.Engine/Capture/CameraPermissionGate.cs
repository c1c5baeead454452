using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Capture;

/// <summary>
/// Lets the camera capture only while the user grants it: starts the camera source once the camera
/// permission is granted, and stops it when the grant goes. Nothing is captured before.
/// </summary>
/// <remarks>Main thread only; it checks the permission once per frame.</remarks>
public sealed class CameraPermissionGate : Behaviour
{
    /// <summary>The source it starts; the engine loop's installed camera source when unset.</summary>
    public ICameraSource? Source { get; set; }

    /// <summary>Whether the gate has started the source.</summary>
    public bool IsCapturing { get; private set; }

    protected override void Update()
    {
        var camera = Source ?? EngineLoop.BackEnd<ICameraSource>();
        if (camera is null)
        {
            return;
        }

        var granted = Permission.HasUserAuthorizedPermission(Permission.Camera);
        if (granted && !IsCapturing)
        {
            IsCapturing = true;
            Log.Info("The camera is granted: {0} starts", camera.Description);
            camera.Start();
        }
        else if (!granted && IsCapturing)
        {
            IsCapturing = false;
            Log.Info("The camera is no longer granted: {0} stops", camera.Description);
            camera.Stop();
        }
    }
}

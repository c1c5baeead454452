namespace Overprint.Engine.Capture;

/// <summary>Where a camera source stands.</summary>
public enum CameraState
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,

    /// <summary>Opening the device or file; no frame yet.</summary>
    Starting,

    /// <summary>Delivering frames.</summary>
    Running,

    /// <summary>No camera: missing, busy, unplugged or unreadable. The source retries by itself.</summary>
    Unavailable,
}

namespace Overprint.Engine.Scene;

/// <summary>Whether a named message must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

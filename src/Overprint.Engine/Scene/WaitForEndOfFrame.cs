namespace Overprint.Engine.Scene;

/// <summary>A routine that yields this (or null) is resumed at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}

namespace Overprint.Engine.Media;

/// <summary>One file of a hosted video as its description lists it: quality name, picture size and stream address.</summary>
public sealed record HostedVideoFile(string Quality, int Width, int Height, Uri Address);

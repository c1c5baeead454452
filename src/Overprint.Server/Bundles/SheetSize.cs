namespace Overprint.Server.Bundles;

/// <summary>A sheet of paper: its name and its size in millimetres, portrait.</summary>
public sealed record SheetSize(string Name, double WidthMillimetres, double HeightMillimetres);

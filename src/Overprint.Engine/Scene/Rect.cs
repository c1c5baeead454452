/*
 * Computes edges, centre and containment on demand from the stored corner and size, which are
 * taken as given, so a negative size puts the maximum below the minimum.
 */
using System.Numerics;

namespace Overprint.Engine.Scene;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>
    /// Edges count as inside, so rectangles sharing an edge both contain its points, and a
    /// zero-sized one still contains its corner.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X <= XMax && point.Y >= YMin && point.Y <= YMax;
}

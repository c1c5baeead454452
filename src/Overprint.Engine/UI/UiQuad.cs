using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>
/// The four corners of a widget's rectangle, named after the rectangle's own sides (its lower left
/// is <see cref="BottomLeft"/> even where the screen's y axis points down).
/// </summary>
public readonly record struct UiQuad(Vector3 BottomLeft, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight)
{
    /// <summary>The smallest axis-aligned rectangle around the corners' x and y.</summary>
    public Rect Bounds
    {
        get
        {
            var minX = MathF.Min(MathF.Min(BottomLeft.X, TopLeft.X), MathF.Min(TopRight.X, BottomRight.X));
            var maxX = MathF.Max(MathF.Max(BottomLeft.X, TopLeft.X), MathF.Max(TopRight.X, BottomRight.X));
            var minY = MathF.Min(MathF.Min(BottomLeft.Y, TopLeft.Y), MathF.Min(TopRight.Y, BottomRight.Y));
            var maxY = MathF.Max(MathF.Max(BottomLeft.Y, TopLeft.Y), MathF.Max(TopRight.Y, BottomRight.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>The length of the left side: the rectangle's height in the quad's space.</summary>
    public float Height => Vector3.Distance(BottomLeft, TopLeft);

    public float Width => Vector3.Distance(BottomLeft, BottomRight);
}

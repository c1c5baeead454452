using System.Numerics;
using Overprint.Engine.Rendering;

namespace Overprint.Engine.UI;

/// <summary>A graphic under a screen point.</summary>
/// <param name="Graphic">The graphic hit.</param>
/// <param name="Canvas">The root canvas it is drawn on.</param>
/// <param name="Camera">The camera the hit was found through; null on a screen-overlay canvas.</param>
/// <param name="LocalPoint">The point in the graphic's rectangle, local coordinates.</param>
/// <param name="Distance">How far along the camera's ray; 0 on a screen-overlay canvas.</param>
public sealed record UiRaycastHit(Graphic Graphic, Canvas Canvas, Camera? Camera, Vector2 LocalPoint, float Distance);

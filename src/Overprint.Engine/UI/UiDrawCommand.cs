using Overprint.Engine.Core;

namespace Overprint.Engine.UI;

/// <summary>One thing to draw: a rectangle in <see cref="Space"/>, in the colour given.</summary>
/// <param name="Space">Screen pixels or world coordinates.</param>
/// <param name="Quad">The rectangle's corners in that space.</param>
/// <param name="Color">The fill colour, or the tint of a texture or text.</param>
public abstract record UiDrawCommand(UiSpace Space, UiQuad Quad, Color Color);

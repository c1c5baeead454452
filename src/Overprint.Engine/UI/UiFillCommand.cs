using Overprint.Engine.Core;

namespace Overprint.Engine.UI;

/// <summary>A rectangle filled with one colour.</summary>
public sealed record UiFillCommand(UiSpace Space, UiQuad Quad, Color Color) : UiDrawCommand(Space, Quad, Color);

using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;

namespace Overprint.Engine.UI;

/// <summary>A texture stretched over the rectangle, multiplied by the colour.</summary>
/// <param name="Texture">The pixels; upload again when its pixel version changes.</param>
/// <param name="Uv">The part of the texture shown, in 0..1 of its size, origin at the texture's top left.</param>
public sealed record UiTextureCommand(UiSpace Space, UiQuad Quad, Color Color, ITextureSource Texture, Rect Uv) : UiDrawCommand(Space, Quad, Color);

using Overprint.Engine.Core;

namespace Overprint.Engine.UI;

/// <summary>A text placed in the rectangle.</summary>
/// <param name="Text">The characters; lines break at '\n' only.</param>
/// <param name="FontSize">The height of a line in the command's units: pixels on screen, world units in world space.</param>
/// <param name="Alignment">Where the text block sits in the rectangle.</param>
/// <param name="CaretIndex">The caret of a focused text input, before the character at this index; -1 for none.</param>
public sealed record UiTextCommand(UiSpace Space, UiQuad Quad, Color Color, string Text, float FontSize, TextAnchor Alignment, int CaretIndex = -1) : UiDrawCommand(Space, Quad, Color);

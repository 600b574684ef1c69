using System.Numerics;

namespace Orvane;

/// <summary>One laid-out glyph: code point, box in canvas units relative to the rectangle's top left, and its colour (null: the element's).</summary>
public readonly record struct TextGlyph(int Codepoint, Vector2 Position, Vector2 Size, Color? Color);

namespace Orvane;

/// <summary>What text layout needs besides the text: size, alignment, wrapping, line spacing and whether tags count.</summary>
public readonly record struct TextSettings(float FontSize, TextAlignment Alignment, bool Wrap, bool RichText, float LineSpacing = 1f);

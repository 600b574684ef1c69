namespace Orvane;

/// <summary>A label drawn in the last immediate UI pass: its rectangle in screen pixels, the text, the style's font size and the laid-out text.</summary>
public sealed record ImmediateLabel(Rect ScreenRect, string Text, int FontSize, TextMesh Mesh);

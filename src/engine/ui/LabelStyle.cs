namespace Orvane;

/// <summary>How an immediate-UI label draws its text.</summary>
public sealed class LabelStyle
{
    /// <summary>Font size in design units (before the matrix).</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>Colour of text outside colour tags.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Interpret the colour tag.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Cut off text outside the rectangle.</summary>
    public bool Clip { get; set; } = true;
}

namespace Orvane;

/// <summary>A rectangle of whole pixels: position of its minimum corner and size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>Smallest x.</summary>
    public int XMin => X;

    /// <summary>Smallest y.</summary>
    public int YMin => Y;

    /// <summary>One past the largest x.</summary>
    public int XMax => X + Width;

    /// <summary>One past the largest y.</summary>
    public int YMax => Y + Height;
}

namespace Orvane;

/// <summary>A colour of four bytes (red, green, blue, alpha).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Converts to a float colour (each channel / 255).</summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <inheritdoc />
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

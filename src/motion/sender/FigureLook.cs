namespace Motion.Sender;

/// <summary>
/// How a rendered dancer looks: the colours of the background, skin, hair, shirt, trousers and shoes (r, g, b).
/// </summary>
public sealed record FigureLook
{
    public required (byte R, byte G, byte B) Background { get; init; }
    public required (byte R, byte G, byte B) Skin { get; init; }
    public required (byte R, byte G, byte B) Hair { get; init; }
    public required (byte R, byte G, byte B) Shirt { get; init; }
    public required (byte R, byte G, byte B) Trousers { get; init; }
    public required (byte R, byte G, byte B) Shoes { get; init; }

    /// <summary>Limb thickness as a share of the teacher's (a stockier or slimmer person).</summary>
    public float Build { get; init; } = 1f;

    /// <summary>The teacher: red shirt, charcoal trousers, on a pale blue-grey wall.</summary>
    public static readonly FigureLook Teacher = new()
    {
        Background = (200, 206, 214), Skin = (208, 178, 158), Hair = (52, 36, 28),
        Shirt = (196, 58, 64), Trousers = (44, 46, 58), Shoes = (24, 22, 24),
    };

    /// <summary>The user in front of the front camera: another person, in a teal shirt and jeans, before a beige wall.</summary>
    public static readonly FigureLook User = new()
    {
        Background = (210, 200, 180), Skin = (176, 124, 92), Hair = (22, 20, 20),
        Shirt = (38, 128, 132), Trousers = (46, 62, 104), Shoes = (232, 232, 236), Build = 1.1f,
    };
}

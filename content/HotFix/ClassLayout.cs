using System.Numerics;
using Orvane;

namespace HotFix;

/// <summary>Where the class puts things, landscape (video left, avatar right) or portrait (video on top, avatar below).</summary>
public sealed record ClassLayout(Vector2 Reference, Vector2 VideoAnchor, Vector2 VideoSize, Vector2 VideoPosition, Vector2 InfoPosition, Rect AvatarViewport)
{
    /// <summary>The layout for the screen's orientation now.</summary>
    public static ClassLayout ForScreen() => Screen.IsPortrait(Screen.Orientation) ? Portrait : Landscape;

    public static readonly ClassLayout Landscape = new(
        new Vector2(1280, 720), Vector2.Zero, new Vector2(880, 495), new Vector2(20, 20), new Vector2(20, 530),
        new Rect(0.72f, 0.05f, 0.27f, 0.9f));

    public static readonly ClassLayout Portrait = new(
        new Vector2(720, 1280), Vector2.Zero, new Vector2(700, 394), new Vector2(10, 10), new Vector2(20, 420),
        new Rect(0.05f, 0.02f, 0.9f, 0.48f));
}

using System.Numerics;
using Orvane;

namespace HotFix;

/// <summary>
/// Where the class puts things: landscape (the teacher's video left, the user's mirrored picture and the avatar right,
/// the texts under the video) or portrait (the video on top, the texts and the user's picture side by side under it, the
/// avatar below). Positions are in the canvas's reference pixels; the avatar's viewport is a camera rectangle (bottom-left origin).
/// </summary>
public sealed record ClassLayout(Vector2 Reference, Vector2 VideoSize, Vector2 VideoPosition, Vector2 UserSize, Vector2 UserPosition,
    Vector2 InfoPosition, float InfoWidth, int FontSize, Rect AvatarViewport)
{
    /// <summary>The layout for the screen's orientation now.</summary>
    public static ClassLayout ForScreen() => Screen.IsPortrait(Screen.Orientation) ? Portrait : Landscape;

    public static readonly ClassLayout Landscape = new(
        new Vector2(1280, 720), new Vector2(820, 461), new Vector2(20, 20), new Vector2(400, 300), new Vector2(860, 20),
        new Vector2(20, 500), 820, 30, new Rect(860 / 1280f, 20 / 720f, 400 / 1280f, 370 / 720f));

    public static readonly ClassLayout Portrait = new(
        new Vector2(720, 1280), new Vector2(700, 394), new Vector2(10, 10), new Vector2(320, 240), new Vector2(390, 420),
        new Vector2(16, 420), 370, 24, new Rect(0.05f, 0.01f, 0.9f, 0.45f));
}

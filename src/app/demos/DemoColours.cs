using Orvane;

namespace Reelbridge.App.Demos;

/// <summary>The colours every demo scene shares: the window's background and the cards laid on it.</summary>
internal static class DemoColours
{
    public static readonly Color Background = new(0.07f, 0.08f, 0.11f, 1);
    public static readonly Color Card = new(0.12f, 0.13f, 0.17f, 1);
}

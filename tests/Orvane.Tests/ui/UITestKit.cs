using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

/// <summary>Helpers for UI tests: a canvas at 1:1 with the headless screen and pointer gestures, one frame per call.</summary>
static class UITestKit
{
    /// <summary>A canvas whose units are screen pixels (the headless screen is 1280x720).</summary>
    public static Canvas PixelCanvas() => Canvas.Create("Canvas", new Vector2(1280, 720));

    /// <summary>Places a rectangle with its top-left corner at a point of the canvas.</summary>
    public static T At<T>(this T c, float x, float y, float w, float h) where T : Component
    {
        UIRect.Of(c.SceneObject).Anchor(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return c;
    }

    public static void Press(this TestHost host, float x, float y)
    {
        Input.SetMouse(new Vector2(x, y), true);
        host.Step();
    }

    public static void Release(this TestHost host, float x, float y)
    {
        Input.SetMouse(new Vector2(x, y), false);
        host.Step();
    }

    /// <summary>A press and its release that both fall between two frames (a quick tap, a synthetic click).</summary>
    public static void Tap(this TestHost host, float x, float y)
    {
        Input.SetMouse(new Vector2(x, y), false, tapped: true);
        host.Step();
    }

    public static void Click(this TestHost host, float x, float y)
    {
        host.Press(x, y);
        host.Release(x, y);
    }
}

using System.Numerics;
using Orvane;
using Reelbridge.Samples;
using static Reelbridge.App.Demos.DemoColours;

namespace Reelbridge.App.Demos.Samples;

/// <summary>What every sample scene shares: the canvas and the title bar with its back button, in the demos' colours.</summary>
internal static class SampleLayout
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>The title bar's canvas draws over the scene's own canvases (a demo reused as a sample has its own).</summary>
    const int TITLE_SORT_ORDER = 100;

    /// <summary>A canvas with the title bar: the scene's caption and "返回 Back" (the back key does the same).</summary>
    public static Canvas Frame(string name, string caption, bool opaque = true)
    {
        var canvas = Canvas.Create(name + "Canvas", Reference);
        canvas.SortOrder = TITLE_SORT_ORDER;
        if (opaque) UIFactory.CreateImage("Background", canvas.Transform, Background).Rect.Stretch();
        var bar = UIFactory.CreateImage("TitleBar", canvas.Transform, Card);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.Size = new Vector2(0, 64);
        var title = UIFactory.CreateText("Title", bar.Transform, caption, 24, TextAlignment.MiddleLeft);
        title.Rect.Stretch();
        title.Rect.Position = new Vector2(180, 0);
        var back = UIFactory.CreateButton("BackButton", bar.Transform, "返回 Back", 22);
        back.Rect.Anchor(new Vector2(0, 0.5f), new Vector2(150, 44), new Vector2(16, 0), new Vector2(0, 0.5f));
        var backKey = canvas.SceneObject.AddComponent<BackButton>();
        back.Clicked += backKey.BackOrQuit;
        return canvas;
    }

    /// <summary>A text under the title bar, for a sample's read-out.</summary>
    public static Text ReadOut(Transform parent, string name, float y, float fontSize = 26)
    {
        var text = UIFactory.CreateText(name, parent, "", fontSize);
        text.Rect.Anchor(Vector2.Zero, new Vector2(1200, 120), new Vector2(40, y), Vector2.Zero);
        return text;
    }
}

/*
 * Covers UI layout from a single rectangle up to whole canvases: anchor arithmetic, nesting,
 * canvas scaling, hit testing in screen pixels and lookup by path in cloned templates. The two
 * theories take their rows from static tables of hand-computed results, and the facts build small
 * trees through UIFactory. Each test starts its own host before it creates any object and disposes
 * it at the end.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    /// <summary>
    /// Anchors are fractions of the parent, and Size is added to the span between them. In the
    /// third row both anchors meet at (500, 250); moving by -10 and hanging the 40x20 box from its
    /// far corner gives 500 - 10 - 40 = 450 and 250 - 10 - 20 = 220. In the fourth the anchors span
    /// the whole parent, so -20 and -10 shrink it to 380x190, centred.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, size, position -> rectangle in a 400x200 parent at (100, 50)
        { new(0, 0), new(0, 0), new(0, 0), new(40, 20), new(5, 6), new Rect(105, 56, 40, 20) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 20), Vector2.Zero, new Rect(280, 140, 40, 20) },
        { new(1, 1), new(1, 1), new(1, 1), new(40, 20), new(-10, -10), new Rect(450, 220, 40, 20) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new Rect(110, 55, 380, 190) },
        { new(0, 0), new(0.5f, 1), new(0, 0), new(0, 0), new(0, 0), new Rect(100, 50, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RectanglePlacesByAnchorsPivotSizeAndPosition(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        using var host = TestHost.Start();
        var r = host.CreateObject().AddComponent<UIRect>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
        r.Size = size;
        r.Position = pos;
        Assert.Equal(expected, r.Place(new Rect(100, 50, 400, 200)));
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentsInsideTheCanvas()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, Color.White).At(100, 100, 400, 300);
        var child = UIFactory.CreateImage("Child", panel.Transform, Color.White);
        child.Rect.Stretch(10);
        // A margin of 10 on every side of the panel at (100, 100, 400, 300): the origin moves in
        // by 10 and both dimensions lose 20.
        Assert.Equal(new Rect(110, 110, 380, 280), child.Rect.CanvasRect);
        // No frame is stepped before the next check, so CanvasRect has to reflect a parent's move
        // at once.
        panel.Rect.Position = new Vector2(200, 100);
        Assert.Equal(new Rect(210, 110, 380, 280), child.Rect.CanvasRect);
    }

    public static TheoryData<CanvasScaleMode, float, float, float> Scales => new()
    {
        // the headless screen is 1280x720
        { CanvasScaleMode.ScaleToFit, 0, 640, 2f },        // 640x360 fits twice
        { CanvasScaleMode.ScaleToFit, 0, 1200, 0.9f },     // 1200x800: the height limits (720 / 800)
        { CanvasScaleMode.MatchWidthOrHeight, 0, 1200, 1280f / 1200 },
        { CanvasScaleMode.MatchWidthOrHeight, 1, 1200, 0.9f },
        { CanvasScaleMode.ConstantPixelSize, 0, 1200, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void ScalerFitsTheReferenceResolution(CanvasScaleMode mode, float match, float refWidth, float expected)
    {
        using var host = TestHost.Start();
        // The table holds just the reference width; 640 pairs with a height of 360 and the other
        // rows with 800.
        var canvas = Canvas.Create("Canvas", new Vector2(refWidth, refWidth == 640 ? 360 : 800), mode);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.Match = match;
        // Set for every row, though just the ConstantPixelSize row expects 1.5, which also shows
        // that the other modes ignore it.
        scaler.ScaleFactor = 1.5f;
        Assert.Equal(expected, canvas.Scale, 4);
        // Canvas units shrink as the scale grows: at scale 2 the 1280x720 screen is 640x360 units.
        Assert.Equal(new Vector2(1280, 720) / expected, canvas.Size);
    }

    [Fact]
    public void ScaledCanvasMapsElementsToScreenPixelsAndHitsThere()
    {
        using var host = TestHost.Start();
        var canvas = Canvas.Create("Canvas", new Vector2(640, 360));
        var button = UIFactory.CreateButton("Go", canvas.Transform, "Go").At(100, 50, 100, 40);
        var clicks = 0;
        button.Clicked += () => clicks++;
        // 1280 / 640 gives a scale of 2, which doubles both the position and the size.
        Assert.Equal(new Rect(200, 100, 200, 80), button.Rect.ScreenRect);
        host.Click(150, 80); // inside the canvas rectangle's numbers, outside its pixels
        Assert.Equal(0, clicks);
        // Inside the pixel range 200..400 by 100..180; in canvas units this is (195, 85).
        host.Click(390, 170);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TemplateChildrenAreFoundByPathAfterInstantiate()
    {
        using var host = TestHost.Start();
        var template = SceneObject.CreateTemplate("PatchWindow");
        UIRect.Of(template);
        var window = UIFactory.CreateObject("UIWindow", template.Transform);
        var slider = UIFactory.CreateSlider("Slider", window.Transform);
        // These two children are added beside the parts CreateSlider makes itself, such as "Fill
        // Area/Fill", which is checked further down.
        UIFactory.CreateText("txt_tips", slider.Transform, "0/0");
        UIFactory.CreateImage("img_sliFg", slider.Transform, Color.Green).Type = ImageType.Filled;

        var canvas = UITestKit.PixelCanvas();
        // The path lookups below start at the clone's root, so the paths begin with "UIWindow" and
        // leave out the root's own name.
        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var tips = copy.Transform.Find("UIWindow/Slider/txt_tips")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("0/0", tips.Content);
        var fill = copy.Transform.Find("UIWindow/Slider/img_sliFg")!.SceneObject.GetComponent<UIImage>()!;
        Assert.Equal(ImageType.Filled, fill.Type);
        // The clone's slider points at the clone's own fill, not the template's.
        var clonedSlider = copy.Transform.Find("UIWindow/Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Same(copy.Transform.Find("UIWindow/Slider/Fill Area/Fill")!.SceneObject, clonedSlider.FillRect!.SceneObject);
        // A path whose last step does not exist yields null, not an exception.
        Assert.Null(template.Transform.Find("UIWindow/Slider/missing"));
    }
}

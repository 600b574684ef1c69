/*
 * Round-trips a small UI through scene JSON. A first host builds a canvas with a button, a slider
 * and a filled image and serialises it; a second host loads the string and checks values,
 * references and clicking. The JSON is all that passes between the two.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

[Collection("Engine")]
public class UISceneFileTests
{
    [Fact]
    public void UIWrittenToASceneFileLoadsBackAndWorks()
    {
        string json;
        // Disposed before the second host starts, so the loaded tree cannot lean on objects that
        // are still alive.
        using (TestHost.Start())
        {
            var canvas = Canvas.Create("Canvas", new Vector2(640, 360));
            var button = UIFactory.CreateButton("btn_ok", canvas.Transform, "确定 OK", 30).At(10, 10, 200, 60);
            button.GetComponentInChildren<Text>()!.Color = Color.Yellow;
            var slider = UIFactory.CreateSlider("Slider", canvas.Transform).At(10, 100, 300, 20);
            slider.MaxValue = 10;
            slider.Value = 4;
            var fill = UIFactory.CreateImage("img", canvas.Transform, Color.Green);
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0.25f;
            json = SceneFiles.ToJson(canvas.SceneObject);
        }

        using var host = TestHost.Start();
        var root = Assert.Single(SceneFiles.PopulateFromJson(json, "ui.orvane"));
        Assert.Equal(new Vector2(640, 360), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var label = root.Transform.Find("btn_ok/Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("确定 OK", label.Content);
        Assert.Equal(30, label.FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, label.Alignment);
        Assert.Equal(Color.Yellow, label.Color);
        var loadedSlider = root.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal((10f, 4f), (loadedSlider.MaxValue, loadedSlider.Value));
        // The reference between components must resolve to the loaded fill object, not merely be
        // non-null.
        Assert.Same(root.Transform.Find("Slider/Fill Area/Fill")!.SceneObject, loadedSlider.FillRect!.SceneObject);
        var img = root.Transform.Find("img")!.SceneObject.GetComponent<UIImage>()!;
        Assert.Equal((ImageType.Filled, 0.25f), (img.Type, img.FillAmount));

        var clicks = 0;
        // Subscribed on the loaded button, since the first host attached no handler.
        root.Transform.Find("btn_ok")!.SceneObject.GetComponent<Button>()!.Clicked += () => clicks++;
        // Pixel (100, 60) is (50, 30) in canvas units.
        host.Click(100, 60); // (10..210, 10..70) in a canvas scaled by 2
        Assert.Equal(1, clicks);
    }
}

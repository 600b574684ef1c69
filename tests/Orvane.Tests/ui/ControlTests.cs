/*
 * Drives buttons, toggles, sliders and images in a headless engine host and checks their state,
 * events, tint and layout. The pointer tests put controls on a pixel canvas with At, then use
 * gestures that set the mouse and step one frame, so input counts only once the host has stepped.
 * Handlers write to counters or lists captured by the test, and the assertions compare how often
 * and in what order they ran. Since one canvas unit is one screen pixel, the same coordinates
 * serve for placing a control and for pointing at it.
 */
using System.Numerics;
using Orvane.Testing;

namespace Orvane.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// gestures write to the static Input.
/// </summary>
[Collection("Engine")]
public class ControlTests
{
    [Fact]
    public void ButtonClicksOnlyWhenPressedAndReleasedOverIt()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK").At(100, 100, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;

        host.Press(150, 120); // on the child text: the hit goes up to the button
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks);
        host.Step(); // still held (no new press)
        host.Release(160, 125);
        Assert.Equal(1, clicks);

        host.Press(150, 120);
        host.Release(500, 500); // dragged off before release
        Assert.Equal(1, clicks);

        host.Press(500, 500); // pressed elsewhere, released over the button
        host.Release(150, 120);
        Assert.Equal(1, clicks);

        // The click below would otherwise count, as press and release both hit the button, so only
        // the flag keeps the count at 1.
        button.Interactable = false;
        host.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameClicksAndFlips()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK").At(100, 100, 200, 50);
        var toggle = UIFactory.CreateToggle("Toggle", canvas.Transform, "On").At(100, 300, 200, 50);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var wasOn = toggle.IsOn;

        // Tap leaves the mouse button up and only marks the tap, so a single step must handle both
        // press and release; afterwards IsPressed is already false.
        host.Tap(150, 120);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        host.Tap(150, 320);
        Assert.NotEqual(wasOn, toggle.IsOn);
        // The tap belonged to its frame: the next one does not click again.
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopmostElementTakesThePointerAndAThrowingListenerIsIsolated()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        // The overlaps decide every click below: "Under" spans 0 to 300 on both axes, "Cover" 0 to
        // 100 and "Over" 200 to 500. So (50, 50) hits the first two, (250, 250) hits both buttons
        // and (150, 150) only "Under". Creation order sets the sibling order.
        var under = UIFactory.CreateButton("Under", canvas.Transform, "").At(0, 0, 300, 300);
        var cover = UIFactory.CreateImage("Cover", canvas.Transform, Color.Black).At(0, 0, 100, 100);
        var over = UIFactory.CreateButton("Over", canvas.Transform, "").At(200, 200, 300, 300);
        var log = new List<string>();
        under.Clicked += () => log.Add("under");
        // The throwing listener is added first, so "over" reaches the log only if the exception
        // does not stop the listeners after it.
        over.Clicked += () => throw new InvalidOperationException("listener failed");
        over.Clicked += () => log.Add("over");

        host.Click(50, 50);   // the plain image covers the lower button
        host.Click(250, 250); // both buttons: the later sibling is in front
        host.Click(150, 150); // only the lower one
        Assert.Equal(new[] { "over", "under" }, log);
        Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("listener failed"));

        cover.RaycastTarget = false;
        host.Click(50, 50);
        Assert.Equal("under", log[^1]);
        // The last entry was "under" before this click too, so the count of 3 is what proves that
        // the click got through the image.
        Assert.Equal(3, log.Count);

        var second = Canvas.Create("Front", new Vector2(1280, 720));
        // "Front" covers the same area as "Under", so the higher sort order of its canvas decides
        // who gets the click.
        second.SortOrder = 5;
        var front = UIFactory.CreateButton("Front", second.Transform, "").At(0, 0, 300, 300);
        front.Clicked += () => log.Add("front");
        host.Click(50, 50);
        Assert.Equal("front", log[^1]);
    }

    [Fact]
    public void SliderReportsDragStartValueChangesAndDragEnd()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var slider = UIFactory.CreateSlider("Slider", canvas.Transform).At(100, 100, 400, 20);
        // The track is 400 wide from x = 100, so the value under the pointer is (x - 100) / 400 *
        // 10: x = 200 gives 2.5 and x = 400 gives 7.5.
        slider.MaxValue = 10;
        var events = new List<string>();
        slider.DragStarted += () => events.Add("start");
        slider.ValueChanged += v => events.Add($"value {v:0.##}");
        slider.DragEnded += () => events.Add("end");

        host.Press(200, 110);   // a quarter of the way: 2.5
        host.Press(200, 110);   // held, not moved: no change
        Input.SetMouse(new Vector2(400, 110), true);
        host.Step();            // three quarters: 7.5
        Input.SetMouse(new Vector2(900, 110), true);
        host.Step();            // beyond the right end: clamped to 10
        // The value is already 10 at this position, so the release adds only "end".
        host.Release(900, 110);
        Assert.Equal(new[] { "start", "value 2.5", "value 7.5", "value 10", "end" }, events);

        // The fill spans up to the value and the handle sits on it.
        Assert.Equal(400, slider.FillRect!.CanvasRect.Width, 2);
        // Setting Value from code raises ValueChanged as a drag does. Half of the range gives a
        // fill of 200 and a handle centre at 100 + 200 = 300.
        slider.Value = 5;
        Assert.Equal(200, slider.FillRect.CanvasRect.Width, 2);
        Assert.Equal(300, slider.HandleRect!.CanvasRect.Center.X, 2);
        Assert.Equal("value 5", events[^1]);

        // The silent set adds no event, so the "value 0.5" below comes from the lowered maximum,
        // which pulls the value down from 1.
        slider.SetValueWithoutNotify(1);
        slider.MaxValue = 0.5f; // the value follows the new range
        Assert.Equal(0.5f, slider.Value);
        Assert.Equal("value 0.5", events[^1]);
        slider.WholeNumbers = true;
        // The range is widened before the assignment; with the maximum still at 0.5, 3.4 would be
        // clamped instead of rounded to 3.
        slider.MaxValue = 10;
        slider.Value = 3.4f;
        Assert.Equal(3, slider.Value);
    }

    [Fact]
    public void SliderDisabledMidDragStillEndsTheDrag()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var slider = UIFactory.CreateSlider("Slider", canvas.Transform).At(0, 0, 100, 20);
        var ends = 0;
        slider.DragEnded += () => ends++;
        host.Press(50, 10);
        // The mouse button stays down, so the one DragEnded has to come from the deactivation and
        // not from a release.
        slider.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(1, ends);
        Assert.False(slider.IsPressed);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var toggle = UIFactory.CreateToggle("Loop", canvas.Transform, "Loop").At(10, 10, 200, 40);
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark!.Enabled);

        host.Click(100, 30); // on the label
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        host.Click(100, 30);
        toggle.IsOn = false; // already off: no event
        // This turns the toggle on without adding to the list, yet the checkmark must still
        // follow.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(toggle.Checkmark.Enabled);
    }

    /// <summary>
    /// Each row is checked against a rectangle at x = 10 with width 200. A quarter is 50 wide, and
    /// from the right it starts at 10 + 200 - 50 = 160. Amounts of 1.5 and -1 act as 1 and 0, and
    /// the Simple type ignores the amount.
    /// </summary>
    public static TheoryData<ImageType, FillOrigin, float, Rect> Fills => new()
    {
        { ImageType.Simple, FillOrigin.Left, 0.3f, new Rect(10, 20, 200, 40) },
        { ImageType.Filled, FillOrigin.Left, 0.25f, new Rect(10, 20, 50, 40) },
        { ImageType.Filled, FillOrigin.Right, 0.25f, new Rect(160, 20, 50, 40) },
        { ImageType.Filled, FillOrigin.Left, 1.5f, new Rect(10, 20, 200, 40) },
        { ImageType.Filled, FillOrigin.Left, -1f, new Rect(10, 20, 0, 40) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FillAmountShowsPartOfTheWidth(ImageType type, FillOrigin origin, float amount, Rect expected)
    {
        using var host = TestHost.Start();
        var image = host.CreateObject().AddComponent<UIImage>();
        image.Type = type;
        image.Origin = origin;
        image.FillAmount = amount;
        Assert.Equal(expected, image.VisiblePart(new Rect(10, 20, 200, 40)));
    }

    [Fact]
    public void StateTintFollowsHoverPressAndInteractable()
    {
        using var host = TestHost.Start();
        var canvas = UITestKit.PixelCanvas();
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK").At(0, 0, 100, 100);
        var target = button.TargetGraphic!;
        // With no press before it, Release only moves the pointer with the button up: first off
        // the button, then over it to hover.
        host.Release(500, 500);
        Assert.Equal(button.NormalColor, target.StateTint);
        host.Release(50, 50);
        Assert.Equal(button.HighlightedColor, target.StateTint);
        host.Press(50, 50);
        Assert.Equal(button.PressedColor, target.StateTint);
        host.Release(50, 50);
        // The pointer is still over the button, so the disabled colour must win over the
        // highlighted one.
        button.Interactable = false;
        host.Step();
        Assert.Equal(button.DisabledColor, target.StateTint);
    }
}

/*
 * Tests the patch window from both of its ends: events sent on the EventBus must change its text,
 * bar and message boxes, and clicks on a box must send the matching user event back. Open prepares
 * the bus and creates the window on a started TestHost. Event effects are checked right after
 * sending, while layout and destruction are checked after host.Step, because they take a frame.
 * The last test measures the rectangles of the window's parts against the reference size of each
 * orientation.
 */
using Orvane;
using Orvane.Platform.Events;
using Orvane.Testing;

namespace AotDll.Tests.Startup;

[Collection("Engine")]
public class PatchWindowTests
{
    /// <summary>
    /// The bus is initialized before the window is created, so that the window can register its
    /// listeners on it. The caller must have started a TestHost.
    /// </summary>
    private static PatchWindow Open()
    {
        EventBus.Initialize();
        return PatchWindow.Create("PatchWindow");
    }

    [Fact]
    public void Starts_with_the_greeting_and_shows_states_and_progress_in_megabytes()
    {
        using var host = TestHost.Start();
        var window = Open();
        Assert.Equal("Initializing the game world !", window.Tips);
        // This object is only the template that boxes are cloned from, so it stays inactive even
        // while boxes are shown. The path has to match the object's name exactly as spelled here.
        Assert.False(window.Transform.Find("UIWindow/MessgeBox")!.SceneObject.ActiveSelf);

        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中!");
        Assert.Equal("资源加载中!", window.Tips);

        // The event takes totals before current values, while the text shows current before total.
        // 1048576 * 3 / 2 bytes is 1.5 MB. The bar follows the file count, 3/10 = 0.3; by bytes it
        // would be 0.15.
        PatchEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 10 * 1048576L, 1048576L * 3 / 2);
        Assert.Equal("3/10 1.5MB/10.0MB", window.Tips);
        Assert.Equal(0.3f, window.Fill, 0.0001f);
    }

    [Fact]
    public void Two_failures_show_two_cloned_boxes_newest_in_front_and_a_button_retries_and_hides()
    {
        using var host = TestHost.Start();
        var window = Open();
        var retries = new List<string>();
        var group = new EventGroup();
        // The group stands in for the start-up code that would retry, and records which user event
        // each button sends.
        group.AddListener<UserEventDefine.UserTryInitialize>(_ => retries.Add("init"));
        group.AddListener<UserEventDefine.UserTryDownloadWebFiles>(_ => retries.Add("download"));

        PatchEventDefine.InitializeFailed.SendEventMessage();
        PatchEventDefine.WebFileDownloadFailed.SendEventMessage("baseres_scene_1.bundle", "HTTP 500");

        var boxes = window.MessageBoxes;
        Assert.Equal(2, boxes.Count);
        Assert.NotSame(boxes[0].Object, boxes[1].Object);
        var uiWindow = window.Transform.Find("UIWindow")!;
        Assert.All(boxes, b => Assert.Same(uiWindow, b.Object.Transform.Parent));
        // The last child of the parent is the one in front, so the newest box must hold the
        // highest index.
        Assert.Same(boxes[1].Object.Transform, uiWindow.GetChild(uiWindow.ChildCount - 1));
        Assert.Equal("Failed to initialize package !", boxes[0].Content);
        Assert.Equal("Failed to download file : baseres_scene_1.bundle", boxes[1].Content);
        Assert.False(window.Transform.Find("UIWindow/MessgeBox")!.SceneObject.ActiveSelf);

        // A click sends the box's own retry event, then hides the box and clears its text, which
        // makes it free for reuse. The other box stays open.
        boxes[0].Button.Click();
        Assert.Equal(["init"], retries);
        Assert.False(boxes[0].ActiveSelf);
        Assert.Equal("", boxes[0].Content);

        // The hidden box is reused for the next failure; no third clone.
        PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        Assert.Equal(2, window.MessageBoxes.Count);
        Assert.Equal("Failed to update static version, please check the network status.", boxes[0].Content);
        // Reuse also moves the box to the end of the children; otherwise it would come up behind
        // the older box that is still open.
        Assert.Same(boxes[0].Object.Transform, uiWindow.GetChild(uiWindow.ChildCount - 1));

        boxes[1].Button.Click();
        Assert.Equal(["init", "download"], retries);
        group.RemoveAllListener();
    }

    [Fact]
    public void Canvas_and_root_follow_the_orientation_and_destroying_stops_listening()
    {
        using var host = TestHost.Start();
        var window = Open();
        var scaler = window.SceneObject.GetComponent<CanvasScaler>()!;
        var rect = window.SceneObject.GetComponent<UIRect>()!;

        Screen.Orientation = ScreenOrientation.Portrait;
        // The window picks up a changed orientation during a frame, so the sizes are valid only
        // after a step.
        host.Step();
        Assert.Equal((1080f, 1920f), (scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y));
        Assert.Equal((1080f, 1920f), (rect.Size.X, rect.Size.Y));

        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        host.Step();
        Assert.Equal((1920f, 1080f), (scaler.ReferenceResolution.X, scaler.ReferenceResolution.Y));

        SceneObject.Destroy(window.SceneObject);
        host.Step();
        // A listener left on the static bus would outlive its window and be called for a destroyed
        // object.
        Assert.Equal(0, EventBus.ListenerCount(typeof(PatchEventDefine.PatchStatesChange)));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1080f, 1920f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1920f, 1080f)]
    public void Every_part_of_the_window_fits_the_reference_of_either_orientation(ScreenOrientation orientation, float width, float height)
    {
        using var host = TestHost.Start();
        Screen.Orientation = orientation;
        var window = Open();
        // Opens one box, so that a cloned box is measured along with the fixed parts. The inactive
        // template is covered by includeInactive.
        PatchEventDefine.InitializeFailed.SendEventMessage();
        host.Step();
        var canvas = window.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((width, height), (canvas.Size.X, canvas.Size.Y));
        foreach (var part in window.SceneObject.GetComponentsInChildren<UIRect>(includeInactive: true))
        {
            var r = part.CanvasRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height,
                $"{part.SceneObject.Name} at ({r.X}, {r.Y}) size ({r.Width}, {r.Height}) leaves the {width}x{height} reference");
        }
        var bar = window.Transform.Find("UIWindow/Slider")!.SceneObject.GetComponent<UIRect>()!.CanvasRect;
        // Staying inside the reference would also hold for a tiny bar, so a lower limit is set:
        // 540 in portrait, 960 in landscape.
        Assert.True(bar.Width >= width / 2, $"the bar is only {bar.Width} wide");
    }
}

/*
 * Renders dancer frames into byte buffers and judges them in two ways. Drawn without markers, a
 * frame may not hold one pixel that the palette puts in a marker class. Drawn with markers, the
 * frame goes through the tracker, and the landmarks it reports are compared with the pose the
 * renderer returned for the same moment. Both theories take their look names from Looks, and Look
 * turns a name into the figure to draw.
 */
using Motion.Sender;
using Orvane.Platform.Tracking;

namespace Motion.Tests;

/// <summary>The rendered dancers: their colours stay clear of the marker colours, and the marker tracker finds their markers on the joints.</summary>
public class FigureClipTests
{
    public static TheoryData<string> Looks() => new() { "teacher", "user" };

    static FigureLook Look(string name) => name == "teacher" ? FigureLook.Teacher : FigureLook.User;

    [Theory]
    [MemberData(nameof(Looks))]
    public void No_colour_of_a_figure_is_taken_for_a_marker(string look)
    {
        const int W = 640, H = 360;
        var renderer = new FigureClipRenderer(W, H, Look(look), markers: false);
        var frame = new byte[W * H * 4];
        foreach (var t in new[] { 0f, 1.3f, 2.6f, 5.1f })
        {
            renderer.Render(t, frame);
            var classed = 0;
            // The palette is looked up by a 15-bit index made of the top five bits of the first
            // three bytes of a pixel: bytes 255, 0, 8 become 31, 0, 1 and give 31 * 1024 + 1 =
            // 31745. The fourth byte plays no part.
            for (var i = 0; i < W * H; i++)
                if (MarkerPalette.Classes[(frame[i * 4] >> 3) << 10 | (frame[i * 4 + 1] >> 3) << 5 | frame[i * 4 + 2] >> 3] != MarkerPalette.NONE) classed++;
            Assert.True(classed == 0, $"{classed} pixels of the {look} at {t} s look like a marker");
        }
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_marker_tracker_finds_the_markers_on_the_joints_of_a_figure(string look)
    {
        const int W = 1280, H = 720;
        var renderer = new FigureClipRenderer(W, H, Look(look), markers: true);
        var tracker = new MarkerLandmarkProvider();
        var top = new byte[W * H * 4];
        var bottom = new byte[W * H * 4];
        foreach (var t in new[] { 0.4f, 3.3f })
        {
            var truth = renderer.Render(t, top);
            // The tracker takes rows bottom first.
            for (var y = 0; y < H; y++) Array.Copy(top, y * W * 4, bottom, (H - 1 - y) * W * 4, W * 4);
            var found = tracker.Process(new TrackingFrame(bottom, W, H)).PoseLandmarks!.Landmark;
            foreach (var joint in new[] { PoseLandmark.LeftShoulder, PoseLandmark.RightElbow, PoseLandmark.LeftWrist, PoseLandmark.RightHip, PoseLandmark.LeftKnee, PoseLandmark.RightAnkle })
            {
                var l = found[(int)joint];
                if (l.Visibility < 0.5f) continue; // hidden behind another limb
                var p = truth.Pose[(int)joint];
                // Both positions are fractions of the picture, so the differences are scaled to
                // pixels first: 0.002 in X is 2.56 px of 1280.
                var off = MathF.Sqrt(MathF.Pow((l.X - p[0]) * W, 2) + MathF.Pow((l.Y - p[1]) * H, 2));
                Assert.True(off < 3, $"{joint} of the {look} at {t} s found {off:0.0} px off");
            }
        }
    }
}

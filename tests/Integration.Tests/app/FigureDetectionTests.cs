using Motion.Sender;
using Orvane.Platform.Tracking;
using Reelbridge.App;

namespace Integration.Tests.App;

/// <summary>The class's rendered dancers as the tracker sees them: the published pose models find them, landmarks on their joints.</summary>
public class FigureDetectionTests
{
    static readonly PoseLandmark[] joints_ =
    [
        PoseLandmark.LeftShoulder, PoseLandmark.RightShoulder, PoseLandmark.LeftWrist, PoseLandmark.RightWrist, PoseLandmark.LeftHip,
        PoseLandmark.RightHip, PoseLandmark.LeftKnee, PoseLandmark.RightKnee, PoseLandmark.LeftAnkle, PoseLandmark.RightAnkle,
    ];

    [Theory]
    [InlineData("teacher", 1280, 720)]
    [InlineData("user", 640, 480)]
    public void The_pose_models_find_the_rendered_dancer_with_their_landmarks_on_its_joints(string look, int width, int height)
    {
        var factory = TrackingModule.Factory(AppOptions.Parse([]));
        using var provider = factory.Create(InferenceMode.CPU, factory.Settings);
        var renderer = new FigureClipRenderer(width, height, look == "teacher" ? FigureLook.Teacher : FigureLook.User);
        byte[] top = new byte[width * height * 4], bottom = new byte[width * height * 4];
        var found = 0;
        var offsets = new List<double>();
        const int FRAMES = 48;
        for (var i = 0; i < FRAMES; i++)
        {
            // Every sixth frame of a cycle and a half at 30 fps, so the tracker follows the figure from frame to frame.
            var t = i * 0.2f;
            var truth = renderer.Render(t, top);
            for (var y = 0; y < height; y++) Array.Copy(top, y * width * 4, bottom, (height - 1 - y) * width * 4, width * 4);
            if (provider.Process(new TrackingFrame(bottom, width, height, t, i)).PoseLandmarks is not { } pose) continue;
            found++;
            foreach (var j in joints_)
            {
                var (l, p) = (pose.Landmark[(int)j], truth.Pose[(int)j]);
                offsets.Add(Math.Sqrt(Math.Pow((l.X - p[0]) * width, 2) + Math.Pow((l.Y - p[1]) * height, 2)) / height);
            }
        }
        Assert.Equal(FRAMES, found);
        offsets.Sort();
        var median = offsets[offsets.Count / 2];
        // 3 % of the picture's height is 22 px at 720 rows: about a limb's half thickness.
        Assert.True(median < 0.03, $"the {look}'s landmarks lie a median {median * height:0.0} px from its joints");
    }
}

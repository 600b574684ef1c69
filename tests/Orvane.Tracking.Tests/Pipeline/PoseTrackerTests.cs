using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

// counted providers and sessions: in the engine's collection, so the leak checks there see only their own
[Collection("Engine")]
public sealed class PoseTrackerTests
{
    const int ANCHOR = 1000;

    // one strong detection: hips at the anchor's centre, the body's edge point 40 px above
    static FakeModel Detector() => new("detector", 224, _ =>
    {
        var boxes = new float[2254 * 12];
        var scores = Enumerable.Repeat(-10f, 2254).ToArray();
        scores[ANCHOR] = 5;
        new float[] { 0, 0, 50, 50, 0, 0, 0, -40 }.CopyTo(boxes, ANCHOR * 12);
        return new[] { boxes, scores };
    });

    // every landmark in the crop's centre, the edge point a quarter of the crop above it
    static FakeModel Landmarks(Func<float> score) => new("landmarks", 256, _ =>
    {
        var raw = new float[39 * 5];
        for (var i = 0; i < 39; i++) (raw[5 * i], raw[5 * i + 1], raw[5 * i + 3], raw[5 * i + 4]) = (128, 128, 3, 3);
        raw[34 * 5 + 1] = 64;
        return new[] { raw, new[] { score() }, new float[256 * 256], new float[64 * 64 * 39], new float[117] };
    });

    [Fact]
    public void The_detector_runs_once_then_the_landmarks_carry_the_region_until_the_body_is_lost()
    {
        var score = 0.9f;
        var detector = Detector();
        var landmarks = Landmarks(() => score);
        using var tracker = new PoseTracker(detector, landmarks, new PoseSettings());
        var image = Pictures.Filled(224, 224, 40, 40, 40);
        var anchor = SsdAnchors.Generate(SsdAnchorOptions.PoseDetector)[ANCHOR];

        var first = tracker.Track(image, 0)!;
        Assert.True(first.Detected);
        Assert.Equal(anchor.CenterX * 224, first.Region.CenterX, 3);
        Assert.Equal(anchor.CenterY * 224, first.Region.CenterY, 3);
        Assert.Equal(80 * 1.25f, first.Region.Width, 3);
        Assert.Equal(0, first.Region.Rotation, 4);
        Assert.Equal(anchor.CenterX, first.Landmarks[0].X, 4);
        Assert.Equal(224 * 224, first.Mask!.Length);

        // the next region: 64/256 of the 100 px crop is 25 px to the edge point, so 50 px across, grown by 1.25
        var next = tracker.NextRegion!.Value;
        Assert.Equal(62.5f, next.Width, 3);
        var second = tracker.Track(image, 1.0 / 30)!;
        Assert.False(second.Detected);
        Assert.Equal(next, second.Region);
        Assert.Equal(1, detector.Runs);

        score = 0.1f;
        Assert.Null(tracker.Track(image, 2.0 / 30));
        Assert.Null(tracker.NextRegion);
        // lost in the followed region, looked for again in the same frame
        Assert.Equal(2, detector.Runs);
    }

    [Fact]
    public void Still_images_detect_on_every_frame()
    {
        var detector = Detector();
        using var tracker = new PoseTracker(detector, Landmarks(() => 0.9f), new PoseSettings { StillImages = true, Segmentation = false });
        var image = Pictures.Filled(224, 224, 40, 40, 40);
        Assert.Null(tracker.Track(image, 0)!.Mask);
        tracker.Track(image, 0);
        Assert.Equal(2, detector.Runs);
    }

    [Fact]
    public void The_detector_sees_the_letterboxed_picture_in_minus_one_to_one()
    {
        var detector = Detector();
        using var tracker = new PoseTracker(detector, Landmarks(() => 0.9f), new PoseSettings());
        // white picture twice as wide as high: black bands above and below
        tracker.Track(Pictures.Filled(448, 224, 255, 255, 255), 0);
        var input = detector.LastInput!;
        float At(int x, int y) => input[(y * 224 + x) * 3];
        Assert.Equal(-1f, At(112, 10), 3);
        Assert.Equal(1f, At(112, 112), 3);
        Assert.Equal(-1f, At(112, 215), 3);
    }

    [Fact]
    public void A_provider_whose_model_fails_to_open_closes_the_ones_already_open()
    {
        var opened = new List<FakeModel>();
        ITensorModel Open(string name)
        {
            if (name == HolisticModels.HAND_LANDMARKS) throw new FileNotFoundException($"model file \"{name}\" is missing");
            var m = new FakeModel(name, 224, _ => Array.Empty<float[]>());
            opened.Add(m);
            return m;
        }
        var before = HolisticInferenceProvider.LiveProviders;
        var e = Assert.Throws<FileNotFoundException>(() => new HolisticInferenceProvider(Open, new HolisticSettings()));
        Assert.Contains(HolisticModels.HAND_LANDMARKS, e.Message);
        Assert.Equal(3, opened.Count);
        Assert.All(opened, m => Assert.True(m.Disposed));
        Assert.Equal(before, HolisticInferenceProvider.LiveProviders);
    }
}

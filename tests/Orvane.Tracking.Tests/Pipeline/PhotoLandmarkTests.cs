using Orvane.Platform.Tracking;
using Orvane.Tracking.Pipeline;
using Xunit.Abstractions;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>
/// The whole tracker on photographs of people: the joints against positions placed by hand on each picture (in
/// its pixels), and the drawn result written beside the test output to look at.
/// </summary>
// counted providers and sessions: in the engine's collection, so the leak checks there see only their own
[Collection("Engine")]
public sealed class PhotoLandmarkTests(ITestOutputHelper output)
{
    // hand-placed joints are good to a few pixels; the model's idea of a joint centre differs by about as much again
    const float TOLERANCE_PX = 20;

    public static TheoryData<string, int, int, (PoseLandmark Joint, float X, float Y)[]> Photos_ => new()
    {
        {
            // a footballer stretching into a shot, arms out, one leg bent
            "messi5.jpg", 548, 342, new (PoseLandmark Joint, float X, float Y)[]
            {
                (PoseLandmark.Nose, 246f, 117f), (PoseLandmark.RightShoulder, 185f, 130f), (PoseLandmark.LeftShoulder, 280f, 122f),
                (PoseLandmark.RightElbow, 145f, 117f), (PoseLandmark.LeftElbow, 315f, 150f), (PoseLandmark.RightWrist, 97f, 97f),
                (PoseLandmark.LeftWrist, 347f, 162f), (PoseLandmark.RightHip, 235f, 247f), (PoseLandmark.LeftHip, 295f, 227f),
                (PoseLandmark.RightKnee, 230f, 282f), (PoseLandmark.LeftKnee, 355f, 247f), (PoseLandmark.RightAnkle, 280f, 314f),
                (PoseLandmark.LeftAnkle, 415f, 262f),
            }
        },
        {
            // a man standing at the left edge, catching a ball at his chest (grey picture)
            "basketball1.png", 640, 480, new (PoseLandmark Joint, float X, float Y)[]
            {
                (PoseLandmark.Nose, 95f, 120f), (PoseLandmark.RightShoulder, 55f, 155f), (PoseLandmark.LeftShoulder, 120f, 150f),
                (PoseLandmark.RightElbow, 90f, 210f), (PoseLandmark.RightWrist, 140f, 160f), (PoseLandmark.LeftWrist, 145f, 160f),
                (PoseLandmark.RightHip, 67f, 280f), (PoseLandmark.LeftHip, 112f, 280f), (PoseLandmark.RightKnee, 65f, 365f),
                (PoseLandmark.LeftKnee, 120f, 365f), (PoseLandmark.RightAnkle, 62f, 452f), (PoseLandmark.LeftAnkle, 120f, 440f),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Photos_))]
    public void The_joints_land_where_they_are_in_the_photograph(string name, int width, int height, (PoseLandmark Joint, float X, float Y)[] placed)
    {
        var image = Photos.Frames(name, width, height)[0];
        using var provider = RealModels.Provider(new HolisticSettings().ForStillImages());
        var result = provider.Process(new TrackingFrame(image.Pixels, width, height));
        Draw(image, result, name);

        var pose = result.PoseLandmarks!;
        Assert.Equal(PoseConnections.LANDMARK_COUNT, pose.Count);
        var misses = placed
            .Select(p => (p.Joint, Found: pose.Landmark[(int)p.Joint], p.X, p.Y))
            .Select(p => (p.Joint, Distance: MathF.Sqrt(Sq(p.Found.X * width - p.X) + Sq(p.Found.Y * height - p.Y)), p.Found.Visibility))
            .ToList();
        foreach (var m in misses) output.WriteLine($"{m.Joint}: {m.Distance:0.0} px off, visibility {m.Visibility:0.00}");
        Assert.All(misses, m => Assert.True(m.Distance <= TOLERANCE_PX, $"{name}: {m.Joint} is {m.Distance:0} px from where it is"));
        Assert.All(misses, m => Assert.True(m.Visibility > 0.5f, $"{name}: {m.Joint} has visibility {m.Visibility:0.00}"));

        // the world pose is in metres about the hips: a grown-up's shoulders are a few tens of centimetres apart
        var world = result.PoseWorldLandmarks!.Landmark;
        var shoulders = Distance(world[(int)PoseLandmark.LeftShoulder], world[(int)PoseLandmark.RightShoulder]);
        Assert.InRange(shoulders, 0.2f, 0.6f);
        var hips = Mid(world[(int)PoseLandmark.LeftHip], world[(int)PoseLandmark.RightHip]);
        Assert.InRange(hips.Length(), 0, 0.1f);

        // both hands and the face sit where the body says they are
        AssertNear(result.LeftHandLandmarks!.Landmark[0], pose.Landmark[(int)PoseLandmark.LeftWrist], width, height, name, "left wrist");
        AssertNear(result.RightHandLandmarks!.Landmark[0], pose.Landmark[(int)PoseLandmark.RightWrist], width, height, name, "right wrist");
        Assert.Equal(468, result.FaceLandmarks!.Count);
        var face = result.FaceLandmarks.Landmark;
        var faceCentre = (face.Average(l => l.X) * width, face.Average(l => l.Y) * height);
        var nose = pose.Landmark[(int)PoseLandmark.Nose];
        Assert.True(MathF.Sqrt(Sq(faceCentre.Item1 - nose.X * width) + Sq(faceCentre.Item2 - nose.Y * height)) <= TOLERANCE_PX, $"{name}: the face is not on the nose");

        // the mask covers the person (at the hips) and not the far corner
        var mask = result.SegmentationMask!;
        Assert.Equal((width, height, 1), (mask.Width, mask.Height, mask.Channels));
        var hipPx = ((int)(Mid(pose.Landmark[(int)PoseLandmark.LeftHip], pose.Landmark[(int)PoseLandmark.RightHip]).X * width),
                     (int)(Mid(pose.Landmark[(int)PoseLandmark.LeftHip], pose.Landmark[(int)PoseLandmark.RightHip]).Y * height));
        Assert.True(mask.Pixels[hipPx.Item2 * width + hipPx.Item1] > 200, $"{name}: the mask misses the hips");
        Assert.True(mask.Pixels[width - 1] < 50, $"{name}: the mask covers the top right corner");
    }

    [Fact]
    public void A_picture_without_a_person_gives_no_landmarks()
    {
        var image = Photos.Frames("fruits.jpg", 512, 480)[0];
        using var provider = RealModels.Provider(new HolisticSettings { Parts = TrackerParts.Pose }.ForStillImages());
        var result = provider.Process(new TrackingFrame(image.Pixels, 512, 480, 0, 7));
        Assert.Null(result.PoseLandmarks);
        Assert.Null(result.LeftHandLandmarks);
        Assert.Equal(7, result.FrameNumber);
    }

    static void AssertNear(NormalizedLandmark hand, NormalizedLandmark body, int width, int height, string name, string what)
    {
        var d = MathF.Sqrt(Sq((hand.X - body.X) * width) + Sq((hand.Y - body.Y) * height));
        Assert.True(d <= TOLERANCE_PX, $"{name}: the hand's wrist is {d:0} px from the body's {what}");
    }

    void Draw(RgbaImage image, TrackingResult result, string name)
    {
        LandmarkPainter.Draw(image, result);
        var path = Path.Combine(AppContext.BaseDirectory, $"landmarks-{Path.GetFileNameWithoutExtension(name)}.png");
        Photos.SavePng(image, path);
        output.WriteLine($"drawn: {path}");
    }

    static float Sq(float v) => v * v;

    static float Distance(Landmark a, Landmark b) => MathF.Sqrt(Sq(a.X - b.X) + Sq(a.Y - b.Y) + Sq(a.Z - b.Z));

    static System.Numerics.Vector3 Mid(Landmark a, Landmark b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2, (a.Z + b.Z) / 2);

    static (float X, float Y) Mid(NormalizedLandmark a, NormalizedLandmark b) => ((a.X + b.X) / 2, (a.Y + b.Y) / 2);
}

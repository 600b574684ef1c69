using Orvane.Platform.Tracking;
using Orvane.Tracking.Pipeline;

namespace Orvane.Tracking.Tests.Pipeline;

public sealed class PartRegionTests
{
    const int W = 400, H = 400;

    static NormalizedLandmark[] Pose(params (PoseLandmark Which, float X, float Y)[] points)
    {
        var pose = new NormalizedLandmark[PoseConnections.LANDMARK_COUNT];
        for (var i = 0; i < pose.Length; i++) pose[i] = new NormalizedLandmark(0.5f, 0.5f, 0, 1, 1);
        foreach (var (which, x, y) in points) pose[(int)which] = new NormalizedLandmark(x / W, y / H, 0, 1, 1);
        return pose;
    }

    // the fingers' direction (wrist to the middle of index and pinky) decides the turn
    [Theory]
    [InlineData(BodySide.Left, 200, 200, 190, 160, 210, 160, 0)]
    [InlineData(BodySide.Right, 200, 200, 240, 190, 240, 210, 90)]
    [InlineData(BodySide.Left, 200, 200, 190, 240, 210, 240, 180)]
    public void A_hand_region_is_turned_fingers_up_and_sized_from_the_palm(BodySide side, float wx, float wy, float px, float py, float ix, float iy, float degrees)
    {
        var (wrist, pinky, index) = side == BodySide.Left
            ? (PoseLandmark.LeftWrist, PoseLandmark.LeftPinky, PoseLandmark.LeftIndex)
            : (PoseLandmark.RightWrist, PoseLandmark.RightPinky, PoseLandmark.RightIndex);
        // the other hand's points all lie on one spot, so reading the wrong side would show
        var pose = Pose((wrist, wx, wy), (pinky, px, py), (index, ix, iy));
        var r = PartRegions.Hand(pose, side, W, H, 0.3f)!.Value;
        Assert.Equal(Region.NormalizeAngle(degrees * MathF.PI / 180), Region.NormalizeAngle(r.Rotation), 3);
        Assert.Equal((wx + (px + ix) / 2) / 2, r.CenterX, 3);
        Assert.Equal((wy + (py + iy) / 2) / 2, r.CenterY, 3);
        Assert.Equal(40 * PartRegions.HAND_SIZE_OF_PALM, r.Width, 3);
    }

    [Fact]
    public void A_wrist_out_of_sight_gives_no_hand_region()
    {
        var pose = Pose();
        pose[(int)PoseLandmark.RightWrist] = pose[(int)PoseLandmark.RightWrist] with { Visibility = 0.1f };
        Assert.Null(PartRegions.Hand(pose, BodySide.Right, W, H, 0.3f));
        Assert.NotNull(PartRegions.Hand(pose, BodySide.Left, W, H, 0.3f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-45)]
    public void The_face_region_levels_the_eyes(float degrees)
    {
        // a face tilted by the angle (counter-clockwise as seen): eyes 40 px apart, mouth 40 px below them
        float c = MathF.Cos(degrees * MathF.PI / 180), s = MathF.Sin(degrees * MathF.PI / 180);
        (float, float) At(float dx, float dy) => (200 + dx * c + dy * s, 200 - dx * s + dy * c);
        var (rex, rey) = At(-20, 0);
        var (lex, ley) = At(20, 0);
        var (mlx, mly) = At(10, 40);
        var (mrx, mry) = At(-10, 40);
        var (lrx, lry) = At(40, 10);
        var (rrx, rry) = At(-40, 10);
        var pose = Pose((PoseLandmark.RightEye, rex, rey), (PoseLandmark.LeftEye, lex, ley), (PoseLandmark.MouthLeft, mlx, mly),
            (PoseLandmark.MouthRight, mrx, mry), (PoseLandmark.LeftEar, lrx, lry), (PoseLandmark.RightEar, rrx, rry));
        var r = PartRegions.Face(pose, W, H, 0.3f)!.Value;
        // the region's turn is the face's, the other way round as the picture's y points down
        Assert.Equal(-degrees * MathF.PI / 180, r.Rotation, 3);
        var (cx, cy) = At(0, 20);
        Assert.Equal(cx, r.CenterX, 2);
        Assert.Equal(cy, r.CenterY, 2);
        // eyes to mouth (40 px) x 2.5 beats the ears' 80 px
        Assert.Equal(100 * PartRegions.FACE_SIZE_OF_SPAN, r.Width, 2);
        // both eyes lie level in the crop
        Assert.Equal(r.FromImage(rex, rey).V, r.FromImage(lex, ley).V, 4);
    }
}

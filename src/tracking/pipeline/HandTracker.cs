namespace Orvane.Tracking.Pipeline;

/// <summary>
/// One hand's stages: the rough region from the body's wrist, index and pinky; the re-crop model's two keypoints
/// (the hand's centre and a point on its circle towards the wrist) make it tight and upright; then the hand landmark model gives
/// 21 landmarks, their world positions and a hand score. One caller at a time.
/// </summary>
public sealed class HandTracker : IDisposable
{
    const int LANDMARKS = 21;
    // the re-crop's second keypoint lies towards the wrist: pointing it down stands the fingers up
    const float SECOND_KEYPOINT_ANGLE = -MathF.PI / 2;

    readonly ITensorModel recrop_, landmarks_;
    readonly PartSettings settings_;
    readonly BodySide side_;
    readonly float[] recropInput_, landmarkInput_;
    readonly LandmarkSmoother smoother_;

    /// <summary>Stages for the hand on <paramref name="side"/>; the tracker disposes the landmark model, not the shared re-crop model.</summary>
    public HandTracker(ITensorModel recrop, ITensorModel landmarks, BodySide side, PartSettings settings, bool stillImages)
    {
        recrop_ = recrop;
        landmarks_ = landmarks;
        side_ = side;
        settings_ = settings;
        recropInput_ = new float[recrop.InputWidth * recrop.InputHeight * 3];
        landmarkInput_ = new float[landmarks.InputWidth * landmarks.InputHeight * 3];
        smoother_ = new LandmarkSmoother(stillImages ? SmoothingSettings.Off : settings.Smoothing);
    }

    /// <summary>The hand's region as the body gives it, before the re-crop (null when the wrist is not seen).</summary>
    public Region? RoughRegion(PoseFrame pose, RgbaImage image) =>
        PartRegions.Hand(pose.Landmarks, side_, image.Width, image.Height, settings_.MinAnchorVisibility);

    /// <summary>The hand in the frame, or null.</summary>
    public PartFrame? Track(RgbaImage image, PoseFrame pose, double time)
    {
        if (RoughRegion(pose, image) is not { } rough || Recrop(image, rough) is not { } region)
        {
            smoother_.Reset();
            return null;
        }
        CropWarp.Warp(image, region, landmarks_.InputWidth, landmarks_.InputHeight, 0, 1, landmarkInput_);
        var outputs = landmarks_.Run(landmarkInput_);
        if (outputs.Count < 4) throw new InvalidDataException($"{landmarks_.Name} gave {outputs.Count} outputs, not 4 (landmarks, score, handedness, world)");
        var score = outputs[1][0];
        if (score < settings_.MinScore)
        {
            smoother_.Reset();
            return null;
        }
        var points = CropLandmarks.ToImage(outputs[0], LANDMARKS, 3, landmarks_.InputWidth, region, image.Width, image.Height);
        return new PartFrame
        {
            Landmarks = smoother_.Smooth(points, time, region.Width / image.Width),
            World = CropLandmarks.WorldToImageOrientation(outputs[3], LANDMARKS, region),
            Score = score,
            Region = region,
        };
    }

    /// <summary>The tight, upright hand region the re-crop model finds in the rough one.</summary>
    public Region? Recrop(RgbaImage image, Region rough)
    {
        var size = recrop_.InputWidth;
        CropWarp.Warp(image, rough, size, recrop_.InputHeight, 0, 1, recropInput_);
        var outputs = recrop_.Run(recropInput_);
        if (outputs.Count < 1 || outputs[0].Length < 4) throw new InvalidDataException($"{recrop_.Name} gave no two keypoints");
        var k = outputs[0];
        var centre = rough.ToImage(k[0] / size, k[1] / size);
        var edge = rough.ToImage(k[2] / size, k[3] / size);
        var region = Region.FromPoints(centre, edge, SECOND_KEYPOINT_ANGLE).Scaled(settings_.HandRegionScale, settings_.HandRegionScale);
        return region.Width >= 1 ? region : null;
    }

    /// <inheritdoc />
    public void Dispose() => landmarks_.Dispose();
}

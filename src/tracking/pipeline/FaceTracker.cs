namespace Orvane.Tracking.Pipeline;

/// <summary>The face stage: the region from the body's face landmarks, then the face landmark model (468 landmarks and a face score).</summary>
public sealed class FaceTracker : IDisposable
{
    const int LANDMARKS = 468;

    readonly ITensorModel landmarks_;
    readonly PartSettings settings_;
    readonly float[] input_;
    readonly LandmarkSmoother smoother_;

    /// <summary>The stage over the face landmark model, which it owns.</summary>
    public FaceTracker(ITensorModel landmarks, PartSettings settings, bool stillImages)
    {
        landmarks_ = landmarks;
        settings_ = settings;
        input_ = new float[landmarks.InputWidth * landmarks.InputHeight * 3];
        smoother_ = new LandmarkSmoother(stillImages ? SmoothingSettings.Off : settings.Smoothing);
    }

    /// <summary>The face in the frame, or null.</summary>
    public PartFrame? Track(RgbaImage image, PoseFrame pose, double time)
    {
        if (PartRegions.Face(pose.Landmarks, image.Width, image.Height, settings_.MinAnchorVisibility) is not { } region)
        {
            smoother_.Reset();
            return null;
        }
        CropWarp.Warp(image, region, landmarks_.InputWidth, landmarks_.InputHeight, 0, 1, input_);
        var outputs = landmarks_.Run(input_);
        if (outputs.Count < 2) throw new InvalidDataException($"{landmarks_.Name} gave {outputs.Count} outputs, not 2 (landmarks, score)");
        var score = DetectionDecoder.Sigmoid(outputs[1][0]);
        if (score < settings_.MinScore)
        {
            smoother_.Reset();
            return null;
        }
        var points = CropLandmarks.ToImage(outputs[0], LANDMARKS, 3, landmarks_.InputWidth, region, image.Width, image.Height);
        return new PartFrame { Landmarks = smoother_.Smooth(points, time, region.Width / image.Width), Score = score, Region = region };
    }

    /// <inheritdoc />
    public void Dispose() => landmarks_.Dispose();
}

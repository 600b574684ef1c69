namespace Orvane.Tracking.Pipeline;

/// <summary>
/// The body stages over a stream of frames: the detector finds the body when there is none yet (or it was lost),
/// its first two keypoints (hip centre, a point on the body's circle) give an upright region; the landmark model
/// runs on that region, and its two extra landmarks (the same two points) give the next frame's region, so the
/// detector stays idle while the body is followed. One caller at a time.
/// </summary>
public sealed class PoseTracker : IDisposable
{
    const int LANDMARKS = 33;
    // 33 body landmarks plus the two region points and two more the model keeps for itself
    const int MODEL_LANDMARKS = 39;
    const int HIP_CENTRE = 33, BODY_EDGE = 34;
    const int DETECTOR_KEYPOINTS = 4;
    // the model's upright: from hips to the body's edge point straight up
    const float UPRIGHT = MathF.PI / 2;

    readonly ITensorModel detector_, landmarks_;
    readonly PoseSettings settings_;
    readonly DetectionDecoder decoder_;
    readonly float[] detectorInput_, landmarkInput_;
    readonly LandmarkSmoother smoother_;
    readonly MaskBlender blender_;
    Region? next_;
    readonly float[]?[] masks_ = new float[]?[2];
    int maskTurn_;

    /// <summary>Stages over the pose detector and a pose landmark model; the tracker owns and disposes both.</summary>
    public PoseTracker(ITensorModel detector, ITensorModel landmarks, PoseSettings settings)
    {
        detector_ = detector;
        landmarks_ = landmarks;
        settings_ = settings;
        var anchors = SsdAnchors.Generate(SsdAnchorOptions.PoseDetector with { InputWidth = detector.InputWidth, InputHeight = detector.InputHeight });
        decoder_ = new DetectionDecoder(anchors, DETECTOR_KEYPOINTS, detector.InputWidth, settings.MinDetectionScore);
        detectorInput_ = new float[detector.InputWidth * detector.InputHeight * 3];
        landmarkInput_ = new float[landmarks.InputWidth * landmarks.InputHeight * 3];
        smoother_ = new LandmarkSmoother(settings.StillImages ? SmoothingSettings.Off : settings.Smoothing);
        blender_ = new MaskBlender(settings.StillImages ? 0 : settings.MaskHistoryWeight);
    }

    /// <summary>The region the next frame's landmarks will be looked for in; null when the detector must run.</summary>
    public Region? NextRegion => next_;

    /// <summary>Milliseconds of the last detector run (0 when the frame needed none).</summary>
    public double LastDetectMs { get; private set; }

    /// <summary>Milliseconds of the last landmark model run.</summary>
    public double LastLandmarkMs { get; private set; }

    /// <summary>The body in the frame taken at <paramref name="time"/> seconds; null when there is none.</summary>
    public PoseFrame? Track(RgbaImage image, double time)
    {
        LastDetectMs = 0;
        if (settings_.StillImages) next_ = null;
        if (next_ is { } tracked && Landmarks(image, tracked, time, detected: false) is { } followed) return followed;
        // lost (or never found): look for the body in this same frame
        next_ = null;
        smoother_.Reset();
        blender_.Reset();
        return Detect(image) is { } region ? Landmarks(image, region, time, detected: true) : null;
    }

    /// <summary>Forgets the body: the next frame starts with the detector.</summary>
    public void Reset()
    {
        next_ = null;
        smoother_.Reset();
        blender_.Reset();
    }

    /// <summary>The region of the best body the detector finds, or null.</summary>
    public Region? Detect(RgbaImage image)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var letterbox = Region.Letterbox(image.Width, image.Height);
        CropWarp.Warp(image, letterbox, detector_.InputWidth, detector_.InputHeight, -1, 1, detectorInput_);
        var outputs = detector_.Run(detectorInput_);
        LastDetectMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (outputs.Count < 2) throw new InvalidDataException($"{detector_.Name} gave {outputs.Count} outputs, not 2 (boxes, scores)");
        var best = WeightedNonMaxSuppression.Apply(decoder_.Decode(outputs[0], outputs[1]), settings_.SuppressionOverlap, 1);
        if (best.Count == 0) return null;
        var k = best[0].Keypoints;
        var centre = letterbox.ToImage(k[0].X, k[0].Y);
        var edge = letterbox.ToImage(k[1].X, k[1].Y);
        return Region.FromPoints(centre, edge, UPRIGHT).Scaled(settings_.RegionScale, settings_.RegionScale);
    }

    PoseFrame? Landmarks(RgbaImage image, Region region, double time, bool detected)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var size = landmarks_.InputWidth;
        CropWarp.Warp(image, region, size, landmarks_.InputHeight, 0, 1, landmarkInput_);
        var outputs = landmarks_.Run(landmarkInput_);
        LastLandmarkMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (outputs.Count < 5) throw new InvalidDataException($"{landmarks_.Name} gave {outputs.Count} outputs, not 5 (landmarks, score, mask, heatmap, world)");
        var score = outputs[1][0];
        if (score < settings_.MinPoseScore) return null;
        var all = CropLandmarks.ToImage(outputs[0], MODEL_LANDMARKS, 5, size, region, image.Width, image.Height);
        var hip = (all[HIP_CENTRE].X * image.Width, all[HIP_CENTRE].Y * image.Height);
        var edge = (all[BODY_EDGE].X * image.Width, all[BODY_EDGE].Y * image.Height);
        next_ = Region.FromPoints(hip, edge, UPRIGHT).Scaled(settings_.RegionScale, settings_.RegionScale);
        var body = all[..LANDMARKS];
        var smoothed = smoother_.Smooth(body, time, region.Width / image.Width);
        float[]? mask = null;
        var maskBox = default(PixelBox);
        if (settings_.Segmentation)
        {
            // two buffers in turn: the blender reads the last frame's while this one is filled
            var pixels = image.Width * image.Height;
            mask = masks_[maskTurn_ ^= 1];
            if (mask is null || mask.Length != pixels) masks_[maskTurn_] = mask = new float[pixels];
            maskBox = MaskProjection.ToImage(outputs[2], landmarks_.InputWidth, region, image.Width, image.Height, mask);
            blender_.Blend(mask, image.Width, maskBox);
        }
        return new PoseFrame
        {
            Landmarks = smoothed,
            World = CropLandmarks.WorldToImageOrientation(outputs[4], LANDMARKS, region, body),
            Score = score,
            Region = region,
            Detected = detected,
            Mask = mask,
            MaskBox = maskBox,
        };
    }

    /// <inheritdoc />
    public void Dispose()
    {
        detector_.Dispose();
        landmarks_.Dispose();
    }
}

using System.Diagnostics;
using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Pipeline;

/// <summary>
/// The model-based inference provider: the body stages on every frame, then (as the parts setting says) each
/// hand and the face from the body's landmarks. Which hand is which comes from the body's side. Called on the
/// solution's inference thread, one frame at a time.
/// </summary>
public sealed class HolisticInferenceProvider : IInferenceProvider, IDisposable
{
    static int live_;

    readonly HolisticSettings settings_;
    readonly PoseTracker pose_;
    readonly ITensorModel? recrop_;
    readonly HandTracker? left_, right_;
    readonly FaceTracker? face_;
    // two frames are never taken closer than this
    const double MIN_STEP_SECONDS = 1e-3;

    double lastTime_;
    long lastTicks_;
    bool disposed_;

    /// <summary>Opens the models the parts need through <paramref name="open"/> (by file name); a model that fails to open closes the others.</summary>
    public HolisticInferenceProvider(Func<string, ITensorModel> open, HolisticSettings settings)
    {
        settings_ = settings;
        var opened = new List<ITensorModel>();
        ITensorModel Open(string name)
        {
            var m = open(name);
            opened.Add(m);
            return m;
        }
        try
        {
            pose_ = new PoseTracker(Open(HolisticModels.POSE_DETECTOR), Open(HolisticModels.PoseLandmarks(settings.ModelComplexity)), settings.Pose);
            var still = settings.Pose.StillImages;
            if (settings.Parts != TrackerParts.Pose)
            {
                recrop_ = Open(HolisticModels.HAND_RECROP);
                left_ = new HandTracker(recrop_, Open(HolisticModels.HAND_LANDMARKS), BodySide.Left, settings.PartStages, still);
                right_ = new HandTracker(recrop_, Open(HolisticModels.HAND_LANDMARKS), BodySide.Right, settings.PartStages, still);
            }
            if (settings.Parts == TrackerParts.Holistic)
                face_ = new FaceTracker(Open(HolisticModels.FACE_LANDMARKS), settings.PartStages, still);
        }
        catch
        {
            foreach (var m in opened) m.Dispose();
            throw;
        }
        Interlocked.Increment(ref live_);
    }

    /// <summary>Providers made and not yet disposed, in the process (for leak checks).</summary>
    public static int LiveProviders => Volatile.Read(ref live_);

    /// <inheritdoc />
    public string Name => settings_.Parts switch
    {
        TrackerParts.Pose => "pose",
        TrackerParts.PoseAndHands => "pose and hands",
        _ => "holistic",
    };

    /// <summary>The body stages (for read-outs of the region and the timings).</summary>
    public PoseTracker Pose => pose_;

    /// <summary>Milliseconds of the last frame, all parts.</summary>
    public double LastFrameMs { get; private set; }

    /// <inheritdoc />
    public TrackingResult Process(TrackingFrame frame)
    {
        ObjectDisposedException.ThrowIf(disposed_, this);
        var started = Stopwatch.GetTimestamp();
        var image = new RgbaImage(frame.Pixels, frame.Width, frame.Height);
        var time = FrameTime(frame);
        var body = pose_.Track(image, time);
        if (body is null)
        {
            LastFrameMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return new TrackingResult { FrameNumber = frame.Number, TakenTicks = frame.TakenTicks };
        }
        var left = left_?.Track(image, body, time);
        var right = right_?.Track(image, body, time);
        var face = face_?.Track(image, body, time);
        LastFrameMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new TrackingResult
        {
            PoseLandmarks = new NormalizedLandmarkList(body.Landmarks),
            PoseWorldLandmarks = new LandmarkList(body.World),
            LeftHandLandmarks = left is null ? null : new NormalizedLandmarkList(left.Landmarks),
            RightHandLandmarks = right is null ? null : new NormalizedLandmarkList(right.Landmarks),
            FaceLandmarks = face is null ? null : new NormalizedLandmarkList(face.Landmarks),
            SegmentationMask = body.Mask is { } mask ? MaskFrame(mask, body.MaskBox, frame.Width, frame.Height) : null,
            FrameNumber = frame.Number,
            TakenTicks = frame.TakenTicks,
        };
    }

    // The source's clock while it moves on; when it stands still or jumps back (a camera without one, a loop) the
    // wall clock carries on from the last time, so the filters always see time advance.
    double FrameTime(TrackingFrame frame)
    {
        var now = Stopwatch.GetTimestamp();
        var time = frame.SourceTime > lastTime_ || lastTicks_ == 0
            ? frame.SourceTime
            : lastTime_ + Math.Max(MIN_STEP_SECONDS, Stopwatch.GetElapsedTime(lastTicks_, now).TotalSeconds);
        (lastTime_, lastTicks_) = (time, now);
        return time;
    }

    static ImageFrame MaskFrame(float[] mask, PixelBox box, int width, int height)
    {
        var bytes = new byte[width * height];
        for (var y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0, i = y * width + box.X0; x < box.X1; x++, i++)
                bytes[i] = (byte)(Math.Clamp(mask[i], 0, 1) * 255 + 0.5f);
        return new ImageFrame(width, height, 1, bytes);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed_) return;
        disposed_ = true;
        pose_.Dispose();
        left_?.Dispose();
        right_?.Dispose();
        recrop_?.Dispose();
        face_?.Dispose();
        Interlocked.Decrement(ref live_);
    }
}

using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// The live score of a class: ten times a second of class time, the latest tracked pose is compared with the
/// reference motion around that moment (the best agreement within <see cref="TIMING_WINDOW_SECONDS"/>, so a dancer a
/// little early or late is not punished); no pose, or one older than <see cref="STALE_POSE_SECONDS"/>, earns nothing.
/// The score is the mean agreement so far, 0 to 100. Main thread.
/// </summary>
public sealed class ClassScore
{
    public const double SAMPLE_SECONDS = 0.1;
    public const double TIMING_WINDOW_SECONDS = 0.4;
    public const double STALE_POSE_SECONDS = 0.5;

    readonly List<NormalizedLandmark>[] reference_;
    readonly double fps_;
    readonly float aspect_;
    double sum_;
    double nextSampleAt_;

    /// <summary>Scores against a recording of the reference motion (it repeats past its end).</summary>
    public ClassScore(LandmarkRecording reference)
    {
        reference_ = reference.Frames.Select(f => f.PoseList().Landmark).ToArray();
        fps_ = reference.Fps;
        aspect_ = reference.Height > 0 ? reference.Width / (float)reference.Height : 16f / 9f;
    }

    /// <summary>Samples taken so far.</summary>
    public int Samples { get; private set; }

    /// <summary>The score so far, 0 to 100 (0 before the first sample).</summary>
    public float Score => Samples == 0 ? 0 : (float)(100 * sum_ / Samples);

    /// <summary>Agreement of the latest sample, 0 to 1.</summary>
    public float LastAgreement { get; private set; }

    /// <summary>Takes the samples due up to this class time; <paramref name="poseAge"/> is how old the pose is in seconds.</summary>
    public void Update(double classTime, IReadOnlyList<NormalizedLandmark>? pose, double poseAge)
    {
        while (classTime >= nextSampleAt_)
        {
            LastAgreement = pose is null || poseAge > STALE_POSE_SECONDS ? 0 : BestAround(pose, nextSampleAt_);
            sum_ += LastAgreement;
            Samples++;
            nextSampleAt_ += SAMPLE_SECONDS;
        }
    }

    float BestAround(IReadOnlyList<NormalizedLandmark> pose, double time)
    {
        var best = 0f;
        var reach = (int)Math.Ceiling(TIMING_WINDOW_SECONDS * fps_);
        var centre = (long)Math.Floor(time * fps_ + 1e-3);
        for (var d = -reach; d <= reach; d++)
        {
            var i = (int)(((centre + d) % reference_.Length + reference_.Length) % reference_.Length);
            best = MathF.Max(best, PoseScore.Agreement(pose, reference_[i], aspect_));
        }
        return best;
    }
}

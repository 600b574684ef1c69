using System.Numerics;
using Orvane.Platform.Tracking;

namespace HotFix;

/// <summary>
/// The live score of a class. Every pose the tracker finds is dated by when its frame was taken; ten times a second of
/// class time the user's last <see cref="TRAJECTORY_SECONDS"/> of poses (smoothed over neighbouring frames, as the tracker
/// jitters) are compared with the reference motion's at the same moments, limb by limb (<see cref="LimbDirections"/>):
/// where each limb points and how it turned along the way. Limbs weigh by how much they move in the reference, so what
/// the dance holds still earns little. The reference may be shifted up to <see cref="TIMING_WINDOW_SECONDS"/> (a dancer
/// a little late, a tracker a little behind the music), at a cost that grows with the shift. No pose, or one older than
/// <see cref="STALE_POSE_SECONDS"/>, earns nothing. The score is the mean agreement so far, 0 to 100. Main thread.
/// See content/README.md for the measured table.
/// </summary>
public sealed class ClassScore
{
    public const double SAMPLE_SECONDS = 0.1;
    public const double TIMING_WINDOW_SECONDS = 0.4;
    public const double STALE_POSE_SECONDS = 0.5;

    /// <summary>Span of the user's poses compared at each sample: long enough to tell a move from a held pose.</summary>
    public const double TRAJECTORY_SECONDS = 1.0;

    /// <summary>Poses this close to a point of the trajectory are averaged into it: a tracker's frame or two either side.</summary>
    public const double SMOOTHING_SECONDS = 0.04;

    /// <summary>A limb this many degrees from the reference's direction earns nothing for where it points.</summary>
    public const float DIRECTION_TOLERANCE_DEGREES = 35f;

    /// <summary>Share of a limb's agreement that is how it turned along the trajectory (the rest is where it points).</summary>
    public const float MOTION_SHARE = 0.65f;

    /// <summary>
    /// Turn of a limb per step of the trajectory (the length of the change of its unit direction, about 6 degrees) below
    /// which a reference limb counts as held still: a still user then agrees with it.
    /// </summary>
    public const float STILL_TURN = 0.05f;

    /// <summary>A tracker's jitter forgiven: degrees of a limb's direction, and the length of a change of its unit direction.</summary>
    public const float JITTER_DEGREES = 3f;

    /// <summary>See <see cref="JITTER_DEGREES"/>.</summary>
    public const float JITTER_TURN = 0.03f;

    /// <summary>Agreement lost at the edge of the timing window (a linear share of it within).</summary>
    public const float TIMING_COST = 0.2f;

    /// <summary>Weight of a limb that never moves in the reference, so it still counts a little where all else is still.</summary>
    const float WEIGHT_FLOOR = 0.002f;

    static readonly int STEPS = (int)Math.Round(TRAJECTORY_SECONDS / SAMPLE_SECONDS);

    readonly Vector2?[][] reference_;
    readonly double fps_;
    readonly bool mirrored_;
    readonly Queue<(double Time, Vector2?[] Limbs)> seen_ = new();
    readonly Vector2?[][] path_;
    double sum_;

    /// <summary>
    /// Scores against a recording of the reference motion (it repeats past its end). <paramref name="userMirrorsTeacher"/>:
    /// the user follows the teacher as in a mirror (raises the left arm when the teacher raises the right).
    /// </summary>
    public ClassScore(LandmarkRecording reference, bool userMirrorsTeacher)
    {
        var aspect = reference.Height > 0 ? reference.Width / (float)reference.Height : 16f / 9f;
        var frames = reference.Frames
            .Select(f => LimbDirections.Of(f.PoseList().Landmark, aspect) ?? new Vector2?[LimbDirections.Limbs.Length])
            .ToArray();
        fps_ = reference.Fps;
        reference_ = Smoothed(frames, (int)Math.Round(SMOOTHING_SECONDS * fps_));
        mirrored_ = userMirrorsTeacher;
        Weights = MovementWeights(reference_);
        path_ = new Vector2?[STEPS + 1][];
    }

    /// <summary>Each limb's weight (<see cref="LimbDirections.Limbs"/> order): the variance of its direction in the reference.</summary>
    public IReadOnlyList<float> Weights { get; }

    /// <summary>Samples taken so far.</summary>
    public int Samples { get; private set; }

    /// <summary>The score so far, 0 to 100 (0 before the first sample).</summary>
    public float Score => Samples == 0 ? 0 : (float)(100 * sum_ / Samples);

    /// <summary>Agreement of the latest sample, 0 to 1.</summary>
    public float LastAgreement { get; private set; }

    /// <summary>
    /// Called every frame: takes the samples due up to this class time. <paramref name="pose"/> is the latest tracked pose
    /// (null: none found), <paramref name="poseAge"/> how many seconds ago its frame was taken, <paramref name="aspect"/>
    /// its picture's width over height.
    /// </summary>
    public void Update(double classTime, IReadOnlyList<NormalizedLandmark>? pose, double poseAge, float aspect)
    {
        var fresh = pose is not null && poseAge <= STALE_POSE_SECONDS;
        if (fresh) Observe(classTime - Math.Max(0, poseAge), pose!, aspect);
        else seen_.Clear();
        // Sample times as multiples, not sums, so they do not drift off the tenths.
        while (classTime + 1e-9 >= Samples * SAMPLE_SECONDS)
        {
            LastAgreement = fresh && seen_.Count > 0 ? Sample() : 0;
            sum_ += LastAgreement;
            Samples++;
        }
    }

    void Observe(double taken, IReadOnlyList<NormalizedLandmark> pose, float aspect)
    {
        // The same result is handed over frame after frame until the tracker has a new one.
        if (seen_.Count > 0 && Math.Abs(taken - seen_.Last().Time) < 1e-3) return;
        if (LimbDirections.Of(pose, aspect, mirrored_) is not { } limbs) return;
        seen_.Enqueue((taken, limbs));
        while (seen_.Peek().Time < taken - TRAJECTORY_SECONDS - SMOOTHING_SECONDS - 1e-6) seen_.Dequeue();
    }

    /// <summary>The best agreement of the user's trajectory, ending at the newest pose, with the reference shifted within the timing window.</summary>
    float Sample()
    {
        var end = seen_.Last().Time;
        for (var k = 0; k <= STEPS; k++) path_[k] = Around(end - (STEPS - k) * SAMPLE_SECONDS);
        var best = 0f;
        var reach = (int)Math.Round(TIMING_WINDOW_SECONDS * fps_);
        for (var shift = -reach; shift <= reach; shift++)
        {
            var cost = 1 - TIMING_COST * Math.Abs(shift) / reach;
            if (cost <= best) continue;
            best = MathF.Max(best, cost * Agreement(end, shift / fps_));
        }
        return best;
    }

    /// <summary>The user's limb directions near a time: the mean of the poses within the smoothing span (null entries where none saw the limb).</summary>
    Vector2?[] Around(double time)
    {
        var sums = new Vector2[LimbDirections.Limbs.Length];
        foreach (var (t, limbs) in seen_)
        {
            if (Math.Abs(t - time) > SMOOTHING_SECONDS + 1e-6) continue;
            for (var j = 0; j < sums.Length; j++)
                if (limbs[j] is { } d) sums[j] += d;
        }
        return sums.Select(s => s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : (Vector2?)null).ToArray();
    }

    /// <summary>The weighted agreement of the user's trajectory with the reference shifted by some seconds.</summary>
    float Agreement(double end, double shift)
    {
        float sum = 0, weights = 0;
        for (var j = 0; j < LimbDirections.Limbs.Length; j++)
        {
            if (path_[STEPS][j] is null || ReferenceAt(end + shift, j) is null) continue;
            float pointing = 0, strayed = 0, wantedTravel = 0;
            var compared = 0;
            (Vector2 User, Vector2 Reference)? first = null;
            for (var k = 0; k <= STEPS; k++)
            {
                if (path_[k][j] is not { } seen || ReferenceAt(end + shift - (STEPS - k) * SAMPLE_SECONDS, j) is not { } wanted) continue;
                pointing += MathF.Max(0, 1 - MathF.Max(0, LimbDirections.Degrees(seen, wanted) - JITTER_DEGREES) / DIRECTION_TOLERANCE_DEGREES);
                compared++;
                // How far the limb has turned since the trajectory's start, against the reference's turn.
                first ??= (seen, wanted);
                var wantedTurn = wanted - first.Value.Reference;
                strayed += MathF.Max(0, Vector2.Distance(seen - first.Value.User, wantedTurn) - JITTER_TURN);
                // The jitter allowance comes off both, so a still user gains nothing from it.
                wantedTravel += MathF.Max(0, wantedTurn.Length() - JITTER_TURN);
            }
            var agreement = pointing / compared;
            if (compared > 1)
            {
                var motion = MathF.Max(0, 1 - strayed / MathF.Max(wantedTravel, STILL_TURN * (compared - 1)));
                agreement = (1 - MOTION_SHARE) * agreement + MOTION_SHARE * motion;
            }
            sum += Weights[j] * agreement;
            weights += Weights[j];
        }
        return weights > 0 ? sum / weights : 0;
    }

    Vector2? ReferenceAt(double time, int limb)
    {
        var index = (long)Math.Floor(time * fps_ + 1e-3);
        return reference_[(int)((index % reference_.Length + reference_.Length) % reference_.Length)][limb];
    }

    /// <summary>Each frame's directions averaged with those of the frames within reach (the recording repeats).</summary>
    static Vector2?[][] Smoothed(Vector2?[][] frames, int reach)
    {
        var n = frames.Length;
        return Enumerable.Range(0, n).Select(i => Enumerable.Range(0, LimbDirections.Limbs.Length).Select(j =>
        {
            var s = Vector2.Zero;
            for (var d = -reach; d <= reach; d++)
                if (frames[((i + d) % n + n) % n][j] is { } v) s += v;
            return s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : (Vector2?)null;
        }).ToArray()).ToArray();
    }

    static float[] MovementWeights(Vector2?[][] frames)
    {
        var weights = new float[LimbDirections.Limbs.Length];
        for (var j = 0; j < weights.Length; j++)
        {
            var seen = frames.Where(f => f[j] is not null).Select(f => f[j]!.Value).ToArray();
            if (seen.Length == 0) continue;
            var mean = seen.Aggregate(Vector2.Zero, (s, v) => s + v) / seen.Length;
            weights[j] = WEIGHT_FLOOR + seen.Average(v => Vector2.DistanceSquared(v, mean));
        }
        return weights;
    }
}

using Orvane.Platform.Tracking;
using Xunit.Abstractions;
using static HotFix.Tests.Performances;

namespace HotFix.Tests;

/// <summary>The score's goal table: recorded landmark streams of performances scored against the dance's reference motion.</summary>
public class ClassScoreTests(ITestOutputHelper output)
{
    // Two cycles of the dance; the user's camera is 4:3 where the teacher's video is 16:9, the user smaller and aside.
    const double CLASS_SECONDS = 16;
    const double TRACKER_FPS = 30;
    const double TRACKER_LATENCY = 0.06;
    const double FRAME_SECONDS = 1 / 60.0;

    static readonly Lazy<LandmarkRecording> reference_ = new(() => Record(Dance, 1280, 720, 8, 30, seed: 1));

    /// <summary>Plays a class: each engine frame the score gets the latest pose the tracker has found, dated by its frame.</summary>
    static float Score(LandmarkRecording user, bool userMirrorsTeacher)
    {
        var score = new ClassScore(reference_.Value, userMirrorsTeacher);
        var aspect = user.Width / (float)user.Height;
        for (var i = 0; i * FRAME_SECONDS <= CLASS_SECONDS; i++)
        {
            var now = i * FRAME_SECONDS;
            var frame = (int)Math.Floor((now - TRACKER_LATENCY) * TRACKER_FPS);
            if (frame < 0) score.Update(now, null, double.PositiveInfinity, aspect);
            else score.Update(now, user.Frames[frame].PoseList().Landmark, now - frame / TRACKER_FPS, aspect);
        }
        return score.Score;
    }

    static LandmarkRecording User(Posing posing, bool mirrored) => Record(posing, 640, 480, CLASS_SECONDS + 1, TRACKER_FPS, seed: 2, mirrored, shiftX: 0.08f);

    public static TheoryData<string, bool, float, float> Goals() => new()
    {
        // what the user does, whether the user mirrors the teacher (the setting), the score's range
        { "the reference motion", true, 85, 100 },
        { "the reference motion 0.3 s late", true, 70, 100 },
        { "the reference motion 1 s late", true, 0, 60 },
        { "a still dance pose (0.5 s)", true, 0, 25 },
        { "a still dance pose (2.5 s)", true, 0, 25 },
        { "a still dance pose (5 s)", true, 0, 25 },
        { "standing with arms down", true, 0, 15 },
        { "an unrelated motion", true, 0, 35 },
        { "the wrong side", true, 0, 50 },
        { "the reference motion, same side", false, 85, 100 },
        { "the wrong side, same side", false, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void Scores_follow_the_goal_table(string performance, bool userMirrorsTeacher, float low, float high)
    {
        // A user who follows the convention shows the camera the mirror image of the teacher when mirroring.
        var mirrored = userMirrorsTeacher;
        var user = performance switch
        {
            "the reference motion" or "the reference motion, same side" => User(Dance, mirrored),
            "the reference motion 0.3 s late" => User(Late(0.3), mirrored),
            "the reference motion 1 s late" => User(Late(1), mirrored),
            "a still dance pose (0.5 s)" => User(Still(0.5f), mirrored),
            "a still dance pose (2.5 s)" => User(Still(2.5f), mirrored),
            "a still dance pose (5 s)" => User(Still(5f), mirrored),
            "standing with arms down" => User(ArmsDown, mirrored),
            "an unrelated motion" => User(Unrelated, mirrored),
            "the wrong side" or "the wrong side, same side" => User(Dance, !mirrored),
            _ => throw new ArgumentException(performance),
        };
        var score = Score(user, userMirrorsTeacher);
        output.WriteLine($"{performance}: {score:0.0}");
        Assert.InRange(score, low, high);
    }

    [Fact]
    public void Limbs_the_dance_holds_still_weigh_less_than_the_arms()
    {
        var weights = new ClassScore(reference_.Value, true).Weights;
        output.WriteLine(string.Join(", ", LimbDirections.Limbs.Select((l, j) => $"{l.Name} {weights[j]:0.000}")));
        var arms = Enumerable.Range(1, 4).Min(j => weights[j]);
        var legs = Enumerable.Range(5, 4).Max(j => weights[j]);
        Assert.True(arms > 2 * legs, $"arms weigh {arms}, legs {legs}");
    }

    [Fact]
    public void No_pose_and_a_stale_pose_earn_nothing()
    {
        var score = new ClassScore(reference_.Value, false);
        var pose = reference_.Value.Frames[0].PoseList().Landmark;
        score.Update(1, null, 0, 16f / 9);
        score.Update(2, pose, ClassScore.STALE_POSE_SECONDS + 0.1, 16f / 9);
        Assert.Equal(21, score.Samples);
        Assert.Equal(0, score.Score);
    }
}

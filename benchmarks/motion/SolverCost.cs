/*
 * Times tracked poses through submit and collect, then the dance's own collect, over the same
 * number of frames, and gives microseconds per frame for both. Measure makes the poses and hands
 * first, so their making stays out of the times. It then calls Run twice on the same objects and
 * keeps only the second result.
 */
using System.Diagnostics;
using Motion.Sender;
using Motion.Solver;
using Orvane.Platform.Osc;
using Orvane.Platform.Tracking;
using L = Orvane.Platform.Tracking.PoseLandmark;

namespace MotionBench;

/// <summary>The pose solver's cost per tracked frame on the dance's own landmarks, against the dance making a frame.</summary>
internal static class SolverCost
{
    const int POSES = 240;

    internal static (double SolveUs, double DanceUs) Measure(int frames)
    {
        var landmarks = new DanceLandmarks(1280, 720);
        var poses = new LandmarkList[POSES];
        var hands = new NormalizedLandmarkList[POSES];
        for (var i = 0; i < POSES; i++)
        {
            landmarks.Pose(i / 30f);
            var world = landmarks.WorldPoints();
            var hips = (world[(int)L.LeftHip] + world[(int)L.RightHip]) / 2;
            // Moves the origin to the midpoint of the hips and flips all three axes: with hips at
            // (0, 1, 0), a point at (0.2, 1.5, 0) becomes (-0.2, -0.5, 0).
            poses[i] = new LandmarkList(world.Select(p => new Landmark(hips.X - p.X, hips.Y - p.Y, hips.Z - p.Z, 1, 1)));
            // a hand's 21 points: the wrist and four along each finger; their spread is what a tracked hand costs
            hands[i] = new NormalizedLandmarkList(Enumerable.Range(0, 21).Select(k => new NormalizedLandmark(0.5f + 0.01f * k, 0.4f + 0.004f * (k % 4), 0, 1, 1)));
        }
        var tracked = new TrackedMotion();
        var dance = new ProceduralDance();
        var messages = new List<OscMessage>();
        Run(frames / 10, tracked, dance, poses, hands, messages); // warm-up
        return Run(frames, tracked, dance, poses, hands, messages);
    }

    static (double, double) Run(int frames, TrackedMotion tracked, ProceduralDance dance, LandmarkList[] poses, NormalizedLandmarkList[] hands, List<OscMessage> messages)
    {
        // The warm-up has already raised this count, so the check below compares the difference.
        var solvedBefore = tracked.Solved;
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            messages.Clear();
            tracked.Submit(poses[i % POSES], hands[i % POSES], hands[(i + 7) % POSES]);
            tracked.Collect(i / 60.0, (i + 1) / 60.0, messages);
        }
        var solve = Stopwatch.GetElapsedTime(t).TotalMicroseconds / frames;
        // The time is divided by all frames, so poses left unsolved would make the solver look
        // cheaper than it is.
        if (tracked.Solved - solvedBefore != frames) throw new InvalidOperationException($"only {tracked.Solved - solvedBefore} of {frames} poses were solved");
        t = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            messages.Clear();
            dance.Collect(i / 60.0, (i + 1) / 60.0, messages);
        }
        return (solve, Stopwatch.GetElapsedTime(t).TotalMicroseconds / frames);
    }
}

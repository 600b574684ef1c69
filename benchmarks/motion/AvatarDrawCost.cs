using System.Diagnostics;
using System.Numerics;
using Motion.Skeletons;
using Orvane;

namespace MotionBench;

/// <summary>
/// What the motion demo's avatars cost to draw in the window: unpaced window frames, each drawn and presented, with
/// the demo's three skeletons (robot, tall, compact, every bone a capsule) against the same frames with their
/// renderers off. Alternating blocks, so drift hits both sides alike.
/// </summary>
static class AvatarDrawCost
{
    internal readonly record struct Result(double AvatarsMs, double EmptyMs, int Capsules);

    internal static Result Measure(int frames)
    {
        const int BLOCK = 60;
        var root = Path.Combine(Path.GetTempPath(), "motion-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Engine.Init(new EngineOptions { Headless = false, Width = 1280, Height = 720, DataRoot = root, LogConsole = false, LogFile = false });
        try
        {
            Application.TargetFrameRate = 0;
            Application.DrawUnchangedFrames = true;
            DefaultView.Eye = new Vector3(0, 1.3f, 5.5f);
            DefaultView.Target = new Vector3(0, 1f, 0);
            DefaultView.FieldOfView = 40f;
            var skeletons = new[] { (HumanoidShapes.Robot(), 0f), (HumanoidShapes.Tall(), 1.7f), (HumanoidShapes.Compact(), -1.7f) }
                .Select((s, i) =>
                {
                    var avatar = HumanoidBuilder.Build(s.Item1, $"avatar{i}");
                    avatar.Transform.Position = new Vector3(s.Item2, 0, 0);
                    return avatar.GetComponent<SkeletonRenderer>()!;
                }).ToArray();
            void Show(bool on)
            {
                foreach (var s in skeletons) s.Enabled = on;
            }
            Show(true);
            for (var i = 0; i < BLOCK; i++) Engine.RunFrame();
            double with = 0, without = 0;
            for (var done = 0; done < frames; done += BLOCK)
            {
                Show(true);
                with += Time(BLOCK);
                Show(false);
                without += Time(BLOCK);
            }
            return new Result(with / frames, without / frames, skeletons.Sum(s => s.StickCount));
        }
        finally
        {
            Engine.Shutdown();
            Directory.Delete(root, recursive: true);
        }
    }

    static double Time(int frames)
    {
        var t = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) Engine.RunFrame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}

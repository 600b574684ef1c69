using BenchShared;
using Orvane;
using Orvane.Platform.Ffplay;
using Orvane.Testing;
using Reelbridge.Command;
using Reelbridge.Player;

namespace FfplayBench;

/// <summary>A whole real-time playback through the player component on a headless engine at 60 frames per second.</summary>
static class ComponentRun
{
    public sealed record Result(PlaybackCounters Counters, double CpuSeconds, double PumpCpuSeconds, double PumpWallSeconds, double RssEarlyMiB, double RssLateMiB);

    // The event pump's thread ("... events N"), by the part of its name the kernel keeps (15 characters).
    static readonly string pumpThread_ = $"{MediaThreads.FFPLAY_PREFIX} events"[..15];

    public static Result Play(string clip, double seconds)
    {
        using var host = TestHost.Start();
        Application.TargetFrameRate = 60;
        var obj = host.CreateObject("ffplay");
        var player = obj.AddComponent<FfplayCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = clip;
        player.VideoTexture = obj.AddComponent<FfmpegPlayerVideoTexture>();
        var speaker = host.CreateObject("speaker");
        player.AudioSourceComponent = speaker.AddComponent<AudioSource>();
        host.CreateObject("listener").AddComponent<AudioListener>();

        var cpuBefore = CpuTimes.ProcessWithChildren();
        player.Play();
        var counters = default(PlaybackCounters);
        double pumpStart = double.NaN, pumpStartAt = 0, pumpLast = double.NaN, pumpLastAt = 0, rssEarly = double.NaN, rssLate = double.NaN;
        var started = false;
        var ok = host.RunUntil(() =>
        {
            var running = player.IsRunning;
            started |= running;
            if (!running) return started;
            counters = FfplayEngine.Counters(player.CurrentId);
            var now = Time.RealtimeSinceStartup;
            var pump = CpuTimes.Thread(pumpThread_);
            if (double.IsNaN(pumpStart) && counters.Shown > 30) (pumpStart, pumpStartAt, rssEarly) = (pump, now, CpuTimes.ResidentMiB());
            if (!double.IsNaN(pump) && counters.LastShownPts < seconds - 1) (pumpLast, pumpLastAt, rssLate) = (pump, now, CpuTimes.ResidentMiB());
            return false;
        }, seconds + 60);
        if (!ok) throw new TimeoutException("the playback did not end");
        // The children are reaped once the playback has returned.
        host.RunUntil(() => FfplayEngine.LiveIds.Count == 0, 10);
        var cpu = CpuTimes.ProcessWithChildren() - cpuBefore;
        return new Result(counters, cpu, pumpLast - pumpStart, pumpLastAt - pumpStartAt, rssEarly, rssLate);
    }

    /// <summary>CPU seconds the ffplay program takes for the whole clip, drawing into its window (under the bench's display), sound to a dummy device.</summary>
    public static double FfplayProgramCpu(string clip)
    {
        var before = CpuTimes.ProcessWithChildren();
        TimedProgram.Seconds("ffplay", ["-autoexit", "-loglevel", "error", clip], new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "dummy" });
        return CpuTimes.ProcessWithChildren() - before;
    }
}

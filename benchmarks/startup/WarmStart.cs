/*
 * Packs the repository's content into a temporary server folder, serves it on a loopback port and
 * runs the launcher twice over one data root, printing only the second run. Run owns the folders,
 * the server and the packing; Measure starts an engine, steps frames until the content scene is
 * active and shuts the engine down again. The second pass is warm only because the first one ran
 * on the same data root.
 */
using System.Diagnostics;
using AotDll;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;

namespace Startup.Bench;

/// <summary>
/// A warm start of the real start-up path (the cache already filled by a cold start), headless: the time
/// from the first frame to the content scene, and when each launcher step was reached.
/// </summary>
public static class WarmStart
{
    public static void Run(string repoRoot)
    {
        using var world = new BenchWorld();
        var port = BenchWorld.FreePort();
        var dataRoot = world.Sub("data");
        using var server = new ResourceServer(world.Sub("server"), port);
        // Packing needs the server's address, so the server object is made first but started only
        // once its folder is filled.
        new PackJob
        {
            ContentFolder = Path.Combine(repoRoot, "content", "packages"),
            RecordsFolder = Path.Combine(repoRoot, "src", "shell", "startup", "Records"),
            ServerRoot = Path.Combine(world.Root, "server"),
            SettingsFile = Path.Combine(world.Root, "packager-settings.json"),
            StreamingAssets = Path.Combine(dataRoot, "StreamingAssets"),
            ResServer = server.BaseUrl,
        }.Run(_ => { });
        server.Start();

        Measure(dataRoot); // cold: fills the cache
        var steps = Measure(dataRoot);
        // Measure appends the content scene last, so the final entry is the whole start. Step
        // times are cumulative from one clock, not durations.
        Console.WriteLine($"warm-start-ms: {steps[^1].Ms:F0} ms");
        foreach (var (stage, ms) in steps)
        {
            Console.WriteLine($"{stage}: warm-start-step-ms: {ms:F0} ms");
        }
    }

    private static List<(string Stage, double Ms)> Measure(string dataRoot)
    {
        BenchWorld.StartEngine(dataRoot);
        HostAdapter.Install(new HostAdapterOptions { PlayParams = "{\"environment\":\"test\",\"trainingType\":\"dance\"}" });
        var launcher = StartScene.Open();
        var steps = new List<(string, double)>();
        var clock = Stopwatch.StartNew();
        var last = launcher.Stage;
        // The stage is polled between frames, so one entered and left within a single frame is not
        // recorded.
        var reached = BenchWorld.RunUntil(() =>
        {
            if (launcher.Stage != last)
            {
                last = launcher.Stage;
                steps.Add((last, clock.Elapsed.TotalMilliseconds));
            }
            return SceneManager.ActiveScene.Name == "OriginalScene";
        }, TimeSpan.FromSeconds(60));
        if (!reached)
        {
            throw new TimeoutException($"the content scene was not reached (launcher at \"{launcher.Stage}\")");
        }
        steps.Add(("content scene", clock.Elapsed.TotalMilliseconds));
        Engine.Shutdown();
        HostAdapter.Uninstall();
        return steps;
    }
}

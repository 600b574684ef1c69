using System.Diagnostics;
using AotDll;
using Orvane.Platform.Assets;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;

namespace Startup.Bench;

/// <summary>
/// Cold download of a 500 MB "DefaultPackage" through the patch flow (the time spent in its download state),
/// against the bare baseline doing the same work from the same server in the same run: one warm-up round
/// of each (not counted), then five interleaved rounds, the median of each. Then a cold download whose every
/// transfer breaks at 90 %: the share of the bytes received before the breaks that were not fetched again.
/// </summary>
public static class DownloadThroughput
{
    private const int ROUNDS = 5;
    private const double BREAK_AT = 0.9;

    public static void Run()
    {
        using var world = new BenchWorld();
        var settings = PackagerSettings.CreateNew();
        var served = world.Sub("server");
        var manifest = BenchPackage.Build(world, served, settings);
        var totalBytes = manifest.Files.Sum(f => f.Size);

        var port = BenchWorld.FreePort();
        using var server = new ResourceServer(served, port);
        server.Start();
        var baseUrl = $"{server.BaseUrl}/CSN/PC/v1/{InitManagerNew.DefaultPackageName}";
        var baselineFolder = Path.Combine(world.Root, "baseline");

        BareDownload.Seconds(baseUrl, manifest.Files, baselineFolder);
        PatchFlowSeconds(world, settings, port, "warm-up");
        var baseline = new List<double>();
        var patchFlow = new List<double>();
        for (var round = 0; round < ROUNDS; round++)
        {
            baseline.Add(totalBytes / BareDownload.Seconds(baseUrl, manifest.Files, baselineFolder));
            patchFlow.Add(totalBytes / PatchFlowSeconds(world, settings, port, $"round{round}"));
        }
        var baselineMBps = Median(baseline) / 1048576;
        var patchMBps = Median(patchFlow) / 1048576;
        Console.WriteLine($"download-files: {manifest.Files.Length} files");
        Console.WriteLine($"download-bytes: {totalBytes} bytes");
        Console.WriteLine($"httpclient-baseline: {baselineMBps:F1} MB/s");
        Console.WriteLine($"patch-flow-download: {patchMBps:F1} MB/s");
        Console.WriteLine($"download-vs-httpclient: {patchMBps / baselineMBps:F2} x");
        Console.WriteLine($"patch-flow-whole-ms: {Median(wholeFlowSeconds_.Skip(1).ToList()) * 1000:F0} ms");

        // Every transfer breaks once at 90 %; the downloader's retries resume from the partial files.
        foreach (var file in manifest.Files)
        {
            server.Faults.BreakOnce(file.Name, BREAK_AT);
        }
        var servedBefore = server.BytesServed;
        PatchFlowSeconds(world, settings, port, "broken");
        var refetched = server.BytesServed - servedBefore - totalBytes;
        var receivedBeforeBreaks = manifest.Files.Sum(f => (long)(f.Size * BREAK_AT));
        Console.WriteLine($"resume-refetched-bytes: {refetched} bytes");
        Console.WriteLine($"resume-saved-share: {1 - (double)refetched / receivedBeforeBreaks:F3} x");
        Console.WriteLine($"restart-would-refetch-bytes: {receivedBeforeBreaks} bytes");
    }

    // Whole patch operations (initialisation, version, manifest, download, cache clean-up), for the record.
    private static readonly List<double> wholeFlowSeconds_ = [];

    private static double PatchFlowSeconds(BenchWorld world, PackagerSettings settings, int port, string round)
    {
        var dataRoot = world.Sub($"data-{round}");
        var records = Path.Combine(dataRoot, "StreamingAssets", "Records");
        Directory.CreateDirectory(records);
        File.WriteAllText(Path.Combine(records, "ResVersionCfg_Test.json"), $"{{\"ResServer\":\"http://127.0.0.1:{port}\",\"AppVersion\":1}}");
        File.WriteAllText(Path.Combine(records, "RuntimeCfg.json"), "{\"RuntimeType\":\"Test\"}");
        BenchWorld.StartEngine(dataRoot);
        ShellSettings.Current = new ShellSettings { ManifestPublicKey = settings.SigningPublicKey, ScrambleKey = settings.ScrambleKey };
        Orvane.Platform.Events.EventBus.Initialize();
        AssetSystem.Initialize();
        AssetSystem.TrustedManifestKey = settings.SigningPublicKey;

        var operation = new PatchOperation(InitManagerNew.DefaultPackageName, nameof(EBuildPipeline.BundleBuildPipeline), EPlayMode.HostPlayMode, ["BaseRes"]);
        var clock = Stopwatch.StartNew();
        double downloadStart = -1, downloadEnd = -1;
        AssetSystem.StartOperation(operation);
        // The download phase: from entering the download state to leaving it (frames run unpaced).
        var finished = BenchWorld.RunUntil(() =>
        {
            var state = operation.CurrentStateName;
            if (downloadStart < 0 && state == nameof(FsmDownloadPackageFiles))
            {
                downloadStart = clock.Elapsed.TotalSeconds;
            }
            if (downloadStart >= 0 && downloadEnd < 0 && state != nameof(FsmDownloadPackageFiles))
            {
                downloadEnd = clock.Elapsed.TotalSeconds;
            }
            return operation.IsDone;
        }, TimeSpan.FromMinutes(5));
        if (!finished)
        {
            throw new TimeoutException($"the patch flow did not finish (in {operation.CurrentStateName})");
        }
        var seconds = downloadEnd - downloadStart;
        wholeFlowSeconds_.Add(clock.Elapsed.TotalSeconds);
        if (operation.Status != EOperationStatus.Succeed || AssetSystem.GetPackage(InitManagerNew.DefaultPackageName).GetPackageVersion() == string.Empty)
        {
            throw new InvalidOperationException("the patch flow failed: " + operation.Error);
        }
        Orvane.Engine.Shutdown();
        Directory.Delete(dataRoot, recursive: true); // 500 MB per round
        return seconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}

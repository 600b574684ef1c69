using System.Diagnostics;
using System.Security.Cryptography;
using AotDll;
using Orvane.Platform.Assets;
using Orvane.Tools.Packager;
using Orvane.Tools.ResServer;

namespace Startup.Bench;

/// <summary>
/// Cold download of a 50 MB "DefaultPackage" through the patch flow (the time spent in its download state), against a bare HttpClient fetching
/// the same files (10 at once) from the same server in the same run. One warm-up round of each (not counted), then the median of five rounds each.
/// </summary>
public static class DownloadThroughput
{
    private const int Bundles = 10;
    private const int AssetsPerBundle = 5;
    private const int AssetBytes = 1 << 20;
    private const int Rounds = 5;

    public static void Run()
    {
        using var world = new BenchWorld();
        var settings = PackagerSettings.CreateNew();
        var served = world.Sub("server");
        var folder = Path.Combine(served, "CSN", "PC", "v1", InitManagerNew.DefaultPackageName);
        var published = PackageBuilder.BuildBundles(InitManagerNew.DefaultPackageName, MakeContent(world.Sub("content")), folder, settings);
        var totalBytes = published.Manifest.Files.Sum(f => f.Size);

        var port = BenchWorld.FreePort();
        using var server = new ResourceServer(served, port);
        server.Start();
        var baseUrl = $"{server.BaseUrl}/CSN/PC/v1/{InitManagerNew.DefaultPackageName}";

        BareDownloadSeconds(baseUrl, published.Manifest.Files);
        PatchFlowSeconds(world, settings, port, -1);
        var baseline = new List<double>();
        var patchFlow = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            baseline.Add(totalBytes / BareDownloadSeconds(baseUrl, published.Manifest.Files));
            patchFlow.Add(totalBytes / PatchFlowSeconds(world, settings, port, round));
        }
        var baselineMBps = Median(baseline) / 1048576;
        var patchMBps = Median(patchFlow) / 1048576;
        Console.WriteLine($"download-bytes: {totalBytes} bytes");
        Console.WriteLine($"httpclient-baseline: {baselineMBps:F1} MB/s");
        Console.WriteLine($"patch-flow-download: {patchMBps:F1} MB/s");
        Console.WriteLine($"download-vs-httpclient: {patchMBps / baselineMBps:F2} ratio");
        Console.WriteLine($"patch-flow-whole-ms: {Median(WholeFlowSeconds.Skip(1).ToList()) * 1000:F0} ms");
    }

    private static IEnumerable<BundlePlan> MakeContent(string folder)
    {
        for (var b = 0; b < Bundles; b++)
        {
            var assets = new Dictionary<string, string>();
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var location = $"Assets/GameRes/BaseRes/Media/clip{b:D2}_{a}.bin";
                var path = Path.Combine(folder, $"clip{b:D2}_{a}.bin");
                File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(AssetBytes));
                assets[location] = path;
            }
            yield return new BundlePlan($"media{b:D2}", ["BaseRes"], assets);
        }
    }

    // Whole patch operations (initialisation, version, manifest, download, cache clean-up), for the record.
    private static readonly List<double> WholeFlowSeconds = [];

    // One client for every round, so its connections are as warm as the asset system's.
    private static readonly HttpClient BareClient = new(new SocketsHttpHandler { UseProxy = false });

    private static double BareDownloadSeconds(string baseUrl, IEnumerable<ManifestFile> files)
    {
        using var gate = new SemaphoreSlim(10);
        var clock = Stopwatch.StartNew();
        Task.WaitAll(files.Select(async file =>
        {
            await gate.WaitAsync();
            try
            {
                var bytes = await BareClient.GetByteArrayAsync($"{baseUrl}/{file.Name}");
                if (bytes.Length != file.Size)
                {
                    throw new InvalidDataException($"short read of {file.Name}");
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToArray());
        return clock.Elapsed.TotalSeconds;
    }

    private static double PatchFlowSeconds(BenchWorld world, PackagerSettings settings, int port, int round)
    {
        var dataRoot = world.Sub($"data{round + 1}");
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
        }, TimeSpan.FromMinutes(2));
        if (!finished)
        {
            throw new TimeoutException("the patch flow did not finish");
        }
        var seconds = downloadEnd - downloadStart;
        WholeFlowSeconds.Add(clock.Elapsed.TotalSeconds);
        if (operation.Status != EOperationStatus.Succeed || AssetSystem.GetPackage(InitManagerNew.DefaultPackageName).GetPackageVersion() == string.Empty)
        {
            throw new InvalidOperationException("the patch flow failed: " + operation.Error);
        }
        Orvane.Engine.Shutdown();
        return seconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}

using System.Security.Cryptography;
using Orvane.Platform.Assets;
using Orvane.Tools.ResServer;

namespace Orvane.Platform.Tests.Assets;

/// <summary>A served folder of random files, a cache, and a helper that runs a batch to its end.</summary>
public sealed class DownloaderFixture : IDisposable
{
    private readonly TempFolder temp_ = new();

    public DownloaderFixture(int fileCount, int fileSize)
    {
        var served = temp_.Sub("served");
        var files = new List<ManifestFile>();
        for (var i = 0; i < fileCount; i++)
        {
            var bytes = RandomNumberGenerator.GetBytes(fileSize + i);
            var name = $"file{i:D2}.bin";
            File.WriteAllBytes(Path.Combine(served, name), bytes);
            files.Add(new ManifestFile { Name = name, Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)), Crc = Crc32.Compute(bytes) });
        }
        Files = files;
        Server = new ResourceServer(served, FreePort.Next());
        Server.Start();
        Cache = new PackageCache(temp_.Sub("cache"), "TestPackage");
    }

    public IReadOnlyList<ManifestFile> Files { get; }
    public ResourceServer Server { get; }
    public PackageCache Cache { get; }

    public string Url(string name) => $"{Server.BaseUrl}/{name}";

    public (bool Success, string Error, List<(string File, string Error)> Failures, FileDownloadBatch Batch) Run(DownloadLimits limits, IReadOnlyList<ManifestFile>? files = null)
    {
        var batch = new FileDownloadBatch(files ?? Files, Cache, Url, Url, limits);
        var failures = new List<(string, string)>();
        var finished = new TaskCompletionSource<(bool, string)>();
        batch.FileFailed += (file, error) => { lock (failures) { failures.Add((file, error)); } };
        batch.Finished += (ok, error) => finished.TrySetResult((ok, error));
        batch.Start();
        Assert.True(finished.Task.Wait(TimeSpan.FromSeconds(30)), "the batch did not finish");
        Assert.True(batch.Join(TimeSpan.FromSeconds(10)), "a worker thread did not end");
        var (success, error) = finished.Task.Result;
        return (success, error, failures, batch);
    }

    public void Dispose()
    {
        Server.Dispose();
        temp_.Dispose();
    }
}

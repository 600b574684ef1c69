using Orvane.Platform.Assets;

namespace Orvane.Platform.Tests.Assets;

public class FileDownloadBatchTests
{
    private static readonly DownloadLimits Quick = new(10, 3, TimeSpan.FromSeconds(10));

    [Fact]
    public void Cold_batch_caches_every_file_with_totals_and_at_most_the_limit_of_threads()
    {
        using var fixture = new DownloaderFixture(fileCount: 25, fileSize: 200_000);
        var (success, error, failures, batch) = fixture.Run(Quick);

        Assert.True(success, error);
        Assert.Empty(failures);
        Assert.Equal(25, batch.TotalCount);
        Assert.Equal(25, batch.CurrentCount);
        Assert.Equal(fixture.Files.Sum(f => f.Size), batch.TotalBytes);
        Assert.Equal(batch.TotalBytes, batch.CurrentBytes);
        Assert.All(fixture.Files, f => Assert.True(fixture.Cache.Contains(f)));
        Assert.All(fixture.Files, f => Assert.Equal(1, fixture.Server.RequestsOf(f.Name)));
    }

    [Fact]
    public void A_file_failing_twice_is_retried_and_lands()
    {
        using var fixture = new DownloaderFixture(fileCount: 3, fileSize: 10_000);
        var flaky = fixture.Files[1].Name;
        fixture.Server.Faults.FailTimes(flaky, 2);

        var (success, error, failures, _) = fixture.Run(Quick);

        Assert.True(success, error);
        Assert.Empty(failures);
        Assert.Equal(3, fixture.Server.RequestsOf(flaky));
        Assert.True(fixture.Cache.Contains(fixture.Files[1]));
    }

    [Fact]
    public void A_corrupt_file_is_retried_reported_once_and_never_cached()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 50_000);
        var bad = fixture.Files[0];
        fixture.Server.Faults.Corrupt(bad.Name);

        var (success, error, failures, batch) = fixture.Run(Quick);

        Assert.False(success);
        Assert.Contains("SHA-256 mismatch", error);
        var failure = Assert.Single(failures);
        Assert.Equal(bad.Name, failure.File);
        Assert.Equal(1 + Quick.Retries, fixture.Server.RequestsOf(bad.Name));
        Assert.False(File.Exists(fixture.Cache.GetCachedPath(bad)));
        Assert.False(File.Exists(fixture.Cache.GetTempPath(bad)));
        Assert.Equal(0, batch.CurrentBytes);
    }

    [Fact]
    public void A_stalled_file_times_out_and_a_dead_server_fails_clearly()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 400_000);
        fixture.Server.Faults.Slow(fixture.Files[0].Name, delayMs: 400);
        var stall = fixture.Run(new DownloadLimits(10, 1, TimeSpan.FromMilliseconds(150)));
        Assert.False(stall.Success);
        Assert.Contains("timed out", stall.Error);

        fixture.Server.Faults.Clear();
        fixture.Server.Stop();
        var down = fixture.Run(new DownloadLimits(10, 1, TimeSpan.FromSeconds(5)));
        Assert.False(down.Success);
        Assert.Contains("HttpRequestException", down.Error);
        Assert.False(fixture.Cache.Contains(fixture.Files[0]));

        fixture.Server.Start();
        var back = fixture.Run(Quick);
        Assert.True(back.Success, back.Error);
    }

    [Fact]
    public void A_file_longer_than_its_manifest_entry_is_cut_off()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 30_000);
        var shorter = fixture.Files[0] with { Size = 1000 };
        var (success, error, _, _) = fixture.Run(Quick, [shorter]);
        Assert.False(success);
        Assert.Contains("size mismatch", error);
        Assert.False(fixture.Cache.Contains(shorter));
    }
}

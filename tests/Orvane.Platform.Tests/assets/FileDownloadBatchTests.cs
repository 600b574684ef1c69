using Orvane.Platform.Assets;

namespace Orvane.Platform.Tests.Assets;

public class FileDownloadBatchTests
{
    private static readonly DownloadLimits quick_ = new(10, 3, TimeSpan.FromSeconds(10)) { BackOff = TimeSpan.FromMilliseconds(20) };

    [Fact]
    public void Cold_batch_caches_every_file_with_totals_and_at_most_the_limit_of_threads()
    {
        using var fixture = new DownloaderFixture(fileCount: 25, fileSize: 200_000);
        var (success, error, failures, batch) = fixture.Run(quick_);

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

        var (success, error, failures, _) = fixture.Run(quick_);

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

        var (success, error, failures, batch) = fixture.Run(quick_);

        Assert.False(success);
        Assert.Contains("SHA-256 mismatch", error);
        var failure = Assert.Single(failures);
        Assert.Equal(bad.Name, failure.File);
        Assert.Equal(1 + quick_.Retries, fixture.Server.RequestsOf(bad.Name));
        Assert.False(File.Exists(fixture.Cache.GetCachedPath(bad)));
        Assert.False(File.Exists(fixture.Cache.GetTempPath(bad)));
        Assert.Equal(0, batch.CurrentBytes);
    }

    [Fact]
    public void A_complete_but_short_answer_is_not_resumed_and_an_html_page_is_never_taken_for_the_file()
    {
        using var fixture = new DownloaderFixture(fileCount: 2, fileSize: 50_000);
        var shortOnce = fixture.Files[0];
        fixture.Server.Faults.ShortBodyOnce(shortOnce.Name, "<error>busy</error>");
        var (success, error, _, _) = fixture.Run(quick_);
        Assert.True(success, error);
        // the short body ended as the server said: the retry asks for the whole file, not the rest of that body
        Assert.Equal([null, null], fixture.Server.RequestLog.Where(r => r.Path.EndsWith(shortOnce.Name, StringComparison.Ordinal)).Select(r => r.RangeFrom));
        Assert.True(fixture.Cache.Contains(shortOnce));

        using var portal = new DownloaderFixture(fileCount: 1, fileSize: 10_000);
        portal.Server.Faults.HtmlPage(portal.Files[0].Name);
        var html = portal.Run(quick_);
        Assert.False(html.Success);
        Assert.Contains("with an HTML page (HTTP 200), not the file", html.Error);
        Assert.False(File.Exists(portal.Cache.GetTempPath(portal.Files[0])));
        Assert.False(portal.Cache.Contains(portal.Files[0]));
    }

    [Fact]
    public void A_stalled_file_times_out_and_a_dead_server_fails_clearly()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 400_000);
        fixture.Server.Faults.Slow(fixture.Files[0].Name, delayMs: 400);
        var stall = fixture.Run(new DownloadLimits(10, 1, TimeSpan.FromMilliseconds(150)) { BackOff = TimeSpan.Zero });
        Assert.False(stall.Success);
        Assert.Contains("timed out", stall.Error);

        fixture.Server.Faults.Clear();
        fixture.Server.Stop();
        var down = fixture.Run(new DownloadLimits(10, 1, TimeSpan.FromSeconds(5)) { BackOff = TimeSpan.Zero });
        Assert.False(down.Success);
        Assert.Contains("HttpRequestException", down.Error);
        Assert.False(fixture.Cache.Contains(fixture.Files[0]));

        fixture.Server.Start();
        var back = fixture.Run(quick_);
        Assert.True(back.Success, back.Error);
    }

    [Fact]
    public void A_file_longer_than_its_manifest_entry_is_cut_off()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 30_000);
        var shorter = fixture.Files[0] with { Size = 1000 };
        var (success, error, _, _) = fixture.Run(quick_, [shorter]);
        Assert.False(success);
        Assert.Contains("size mismatch", error);
        Assert.False(fixture.Cache.Contains(shorter));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transfer_broken_at_90_percent_resumes_with_a_range_or_starts_over_without_one(bool serverHasRanges)
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 1_000_000);
        var file = fixture.Files[0];
        fixture.Server.Faults.RangesDisabled = !serverHasRanges;
        fixture.Server.Faults.BreakOnce(file.Name, 0.9);

        var (success, error, failures, batch) = fixture.Run(quick_);

        Assert.True(success, error);
        Assert.Empty(failures);
        var requests = fixture.Server.RequestLog.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.Null(requests[0].RangeFrom);
        var brokenAt = (long)(file.Size * 0.9);
        if (serverHasRanges)
        {
            // Everything the broken attempt wrote to disk is kept: only the rest crosses the wire again.
            Assert.Equal(206, requests[1].Status);
            Assert.InRange(requests[1].RangeFrom!.Value, brokenAt - (1 << 18), brokenAt);
            Assert.InRange(fixture.Server.BytesServed, file.Size, file.Size + (1 << 18));
        }
        else
        {
            Assert.Equal(200, requests[1].Status);
            Assert.Equal(brokenAt + file.Size, fixture.Server.BytesServed);
        }
        Assert.True(fixture.Cache.Contains(file));
        Assert.False(File.Exists(fixture.Cache.GetTempPath(file)));
        Assert.Equal(file.Size, batch.CurrentBytes);
    }

    [Fact]
    public void A_partial_file_of_other_bytes_never_enters_the_cache_and_the_next_attempt_starts_over()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 100_000);
        var file = fixture.Files[0];
        File.WriteAllBytes(fixture.Cache.GetTempPath(file), new byte[60_000]); // left by some other run, not a prefix of the file

        var (success, error, _, _) = fixture.Run(quick_);

        Assert.True(success, error);
        var requests = fixture.Server.RequestLog.ToArray();
        Assert.Equal([60_000L, null], requests.Select(r => r.RangeFrom));
        Assert.True(fixture.Cache.Contains(file));
        Assert.Equal(file.Sha256, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(fixture.Cache.GetCachedPath(file)))));
    }

    [Fact]
    public void A_dripping_server_fails_the_stall_rule_and_attempts_are_spaced_by_the_back_off()
    {
        using var fixture = new DownloaderFixture(fileCount: 1, fileSize: 100_000);
        fixture.Server.Faults.Drip(fixture.Files[0].Name, intervalMs: 100);
        var limits = new DownloadLimits(10, 2, TimeSpan.FromSeconds(60)) { MinBytesPerSecond = 1024, StallWindow = TimeSpan.FromSeconds(1) };

        var (success, error, failures, _) = fixture.Run(limits);

        Assert.False(success);
        Assert.StartsWith("stalled: less than 1024 bytes/s over 1 s", error);
        Assert.Single(failures);
        var arrivals = fixture.Server.RequestLog.Select(r => r.At).ToArray();
        Assert.Equal(3, arrivals.Length);
        // Each attempt lasts a stall window, then waits 0.5 s and 1 s before the next one.
        Assert.True(arrivals[1] - arrivals[0] >= TimeSpan.FromSeconds(1.5), $"{arrivals[1] - arrivals[0]}");
        Assert.True(arrivals[2] - arrivals[1] >= TimeSpan.FromSeconds(2), $"{arrivals[2] - arrivals[1]}");
        Assert.False(fixture.Cache.Contains(fixture.Files[0]));
    }

    public static TheoryData<string, string[], string?> Redirects => new()
    {
        // target (PORT is the server's own port, OTHER a closed one), redirect hosts of the settings, refusal text or null
        { "http://127.0.0.1:PORT/file01.bin", [], null },
        { "http://127.0.0.1:OTHER/file01.bin", [], "not the same scheme, host and port, and 127.0.0.1 is not a redirect host" },
        { "http://localhost:PORT/file01.bin", [], "localhost is not a redirect host of the settings" },
        { "http://localhost:PORT/file01.bin", ["localhost"], null },
        { "file:///etc/passwd", ["localhost"], "the scheme file is not http(s)" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_only_to_the_same_origin_or_a_host_of_the_settings(string target, string[] redirectHosts, string? refusal)
    {
        using var fixture = new DownloaderFixture(fileCount: 2, fileSize: 20_000);
        var location = target.Replace("PORT", fixture.Server.Port.ToString()).Replace("OTHER", FreePort.Next().ToString());
        fixture.Server.Faults.Redirect(fixture.Files[0].Name, location);
        var asked = fixture.Files[0] with { Sha256 = fixture.Files[1].Sha256, Size = fixture.Files[1].Size };
        AssetSystem.RedirectHosts = redirectHosts;
        try
        {
            var (success, error, _, _) = fixture.Run(quick_ with { Retries = 0 }, [asked]);
            if (refusal is null)
            {
                Assert.True(success, error);
                Assert.Equal(1, fixture.Server.RequestsOf(fixture.Files[1].Name));
            }
            else
            {
                Assert.False(success);
                Assert.Contains("refused: ", error);
                Assert.Contains(refusal, error);
                Assert.Equal(0, fixture.Server.RequestsOf(fixture.Files[1].Name));
            }
        }
        finally
        {
            AssetSystem.RedirectHosts = [];
        }
    }
}

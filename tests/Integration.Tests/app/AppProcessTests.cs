using System.Diagnostics;
using Integration.Tests.Startup;

namespace Integration.Tests.App;

/// <summary>The app as a user runs it: a child process over the packed packages, judged by its exit code and output.</summary>
public class AppProcessTests
{
    sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    static Outcome RunApp(StartupWorld world, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Reelbridge.App"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--headless", "--data-root", world.DataRoot, "--play-params", StartupWorld.PlayParams, .. args]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.Fail($"the app did not end within 90 s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        return new Outcome(process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_session_ends_the_process_after_playerExit_by_default()
    {
        using var world = new StartupWorld();
        var resultFile = Path.Combine(world.DataRoot, "result.json");
        var run = RunApp(world, "--result-file", resultFile);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.StartsWith("playerExit {\"recordId\":", run.Stdout);
        Assert.True(File.Exists(resultFile));
    }

    [Fact]
    public void An_unanswered_patch_box_ends_the_run_with_its_text_and_no_result()
    {
        using var world = new StartupWorld();
        world.Server.Stop();
        var resultFile = Path.Combine(world.DataRoot, "result.json");
        var run = RunApp(world, "--patch-timeout", "1", "--result-file", resultFile);
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("patch box unanswered for 1 s (--patch-timeout): \"Failed to update static version, please check the network status.\"", run.Stderr);
        Assert.DoesNotContain("playerExit", run.Stdout);
        Assert.False(File.Exists(resultFile));
    }

    [Fact]
    public void A_run_cut_short_before_the_content_scene_exits_non_zero()
    {
        using var world = new StartupWorld();
        world.Server.Stop();
        // headless: the default patch timeout (30 s) is longer than the run
        var run = RunApp(world, "--seconds", "2");
        Assert.True(run.ExitCode == 4, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("the run ended before the start-up reached the content scene (launcher at \"bridge and bus ready\")", run.Stderr);
    }
}

/*
 * Starts the app as a child process and checks what a user or script sees of it: exit code, output
 * streams and files left behind. Most tests go through RunApp, which points the app at a
 * StartupWorld's data folder and returns an Outcome once the process has ended. Tests that need
 * the start-up to stall stop the world's server before that call. The SIGTERM test starts the
 * process itself, because it has to watch the running app through /proc and signal it, which ties
 * it to Linux.
 */
using System.Diagnostics;
using Integration.Tests.Startup;
using Orvane.Platform.Native;

namespace Integration.Tests.App;

/// <summary>The app as a user runs it: a child process over the packed packages, judged by its exit code and output.</summary>
public class AppProcessTests
{
    sealed record Outcome(int ExitCode, string Stdout, string Stderr);

    static Outcome RunApp(StartupWorld world, params string[] args) => RunApp(world, headless: true, args);

    static Outcome RunApp(StartupWorld world, bool headless, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Reelbridge.App"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so paths and play parameters need no
        // quoting.
        foreach (var a in (string[])[.. headless ? ["--headless"] : Array.Empty<string>(), "--data-root", world.DataRoot, "--play-params", StartupWorld.PLAY_PARAMS, .. args]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the app runs: a child that fills a pipe nobody reads blocks on
        // its next write and would end only through the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Killing the whole tree also closes the pipe ends that child processes inherited;
            // stderr.Result below waits until they are closed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.Fail($"the app did not end within 90 s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        return new Outcome(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// No argument asks the app to quit, so exit code 0 shows that it ends by itself once the
    /// session is over.
    /// </summary>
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

    /// <summary>
    /// Runs without --headless; the Window trait lets a test filter leave it out where no window
    /// can open.
    /// </summary>
    [Fact]
    [Trait("Category", "Window")]
    public void The_screenshot_of_a_whole_session_is_the_last_frame_the_class_showed_not_the_black_exit_scene()
    {
        using var world = new StartupWorld();
        var shot = Path.Combine(world.DataRoot, "session.png");
        var run = RunApp(world, headless: false, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.StartsWith("playerExit {\"recordId\":", run.Stdout);
        // The teacher's video (a pale wall) fills much of the class's last frame; the exit scene is black.
        var picture = RecordingCheck.Picture(shot, 0);
        // Averages the picture's bytes on the 0 to 255 scale: an all-black picture gives 0 and
        // fails, one half black and half grey 200 gives 100 and passes.
        var mean = picture.Average(b => (double)b);
        Assert.True(mean > 40, $"the screenshot is dark (mean grey {mean:0.0} of 255)");
    }

    /// <summary>
    /// With the server stopped the update fails and its box appears; nobody answers, so
    /// --patch-timeout ends the run with code 3 after 1 s. The checks for no playerExit line and no
    /// result file make sure this cannot pass for a finished session.
    /// </summary>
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

    /// <summary>
    /// Here --seconds ends the run and not the patch box, hence code 4 instead of 3, and the error
    /// names the step the launcher had reached.
    /// </summary>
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

    [Fact]
    public async Task SIGTERM_ends_a_playing_run_with_its_ffmpeg_child_and_pipe_files_gone()
    {
        var root = Directory.CreateTempSubdirectory("reelbridge-sigterm-");
        try
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Reelbridge.App"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in (string[])["--headless", "--data-root", root.FullName, "--demo", "player", "--seconds", "60"]) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            try
            {
                var cache = Path.Combine(root.FullName, "TemporaryCache");
                int[] children = [];
                // Polls until both a child and a pipe exist, so that the signal arrives during
                // playback. The child ids are kept from this moment: once the app is gone its
                // children get another parent, and ChildrenOf could no longer find them.
                var playing = SpinWait.SpinUntil(() =>
                {
                    children = ChildrenOf(process.Id);
                    return children.Length > 0 && PipeFiles(cache).Length > 0;
                }, TimeSpan.FromSeconds(60));
                Assert.True(playing, "the player never started its ffmpeg child with its pipes");

                // 15 is SIGTERM; the exit code 143 expected below is 128 + 15, the usual code for
                // a run ended by that signal.
                Libc.Kill(process.Id, 15);
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the app did not end after SIGTERM");
                process.WaitForExit();
                // The read completes once every process holding the write end has closed it, so
                // the wait is limited in case a child outlives the app.
                var errors = await stderr.WaitAsync(TimeSpan.FromSeconds(10));
                Assert.True(process.ExitCode == 143, $"exit {process.ExitCode}\n{errors}");
                Assert.Empty(PipeFiles(cache));
                Assert.All(children, pid => Assert.False(IsRunning(pid), $"ffmpeg child {pid} still runs"));
                Assert.Contains("SIGTERM received: ending the run after this frame", errors);
            }
            finally
            {
                // The app still runs here if an assertion above failed; it is killed before the
                // outer block deletes its data folder.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// GetFileSystemEntries returns pipes as well as plain files; directories are filtered out. A
    /// folder that does not exist counts as holding none.
    /// </summary>
    static string[] PipeFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder, "Reelbridge_*").Where(p => !Directory.Exists(p)).ToArray() : [];

    /// <summary>
    /// Finds direct children, not grandchildren. Names in /proc that are not numbers become 0 and
    /// drop out, as do processes that end before their stat is read.
    /// </summary>
    static int[] ChildrenOf(int parent) =>
        Directory.GetDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && StatFields(pid) is { } f && f.ParentId == parent)
            .ToArray();

    /// <summary>
    /// State Z is a process that has ended and waits for its parent to collect it, so it counts as
    /// not running.
    /// </summary>
    static bool IsRunning(int pid) => StatFields(pid) is { } f && f.State != 'Z';

    /// <summary>State and parent from /proc/PID/stat (the fields after the command name in parentheses).</summary>
    static (char State, int ParentId)? StatFields(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may itself hold spaces and parentheses, so the split starts two
            // characters after the last ')'. For "4242 (my (odd) app) S 17 1" the rest begins with
            // S, the state, and 17, the parent.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (rest[0][0], int.Parse(rest[1]));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

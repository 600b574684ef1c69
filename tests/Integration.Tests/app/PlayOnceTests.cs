/*
 * Runs the player demo with --play-once on a good clip, on unusable paths and on a silent pipe,
 * and checks that the app ends by itself with 0 after playing or 1 with the cause. PlayOnce
 * supplies the shared arguments; the media and the app's data live in one temporary folder per
 * test, deleted by Dispose.
 */
using Integration.Tests.Faults;
using Orvane.Platform.Native;
using Orvane.Platform.Processes;

namespace Integration.Tests.App;

/// <summary>`--demo player --play-once`, which the player bench and scripts rely on to end by themselves.</summary>
public sealed class PlayOnceTests : IDisposable
{
    readonly DirectoryInfo root_ = Directory.CreateTempSubdirectory("reelbridge-play-once-");

    /// <summary>
    /// The 60 s limit has to stay longer than the app's own probe limit, or the pipe test would
    /// stop the app before it reports.
    /// </summary>
    AppProcess.Outcome PlayOnce(string media) =>
        AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-root", root_.FullName, "--demo", "player", "--play-once", "--media", media);

    [Fact]
    public void A_clip_plays_to_its_end_and_the_app_ends_with_0()
    {
        var clip = Path.Combine(root_.FullName, "short.mp4");
        // One second of picture and sound, so the run reaches its end quickly.
        LavfiClip.Make(clip, ["testsrc=d=1:size=64x48:rate=25", "sine=d=1:sample_rate=48000"], ["-c:v", "mpeg4", "-c:a", "aac"]);
        var run = PlayOnce(clip);
        Assert.True(run.Ended, "the app did not end");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("has ended; quitting", run.Errors);
    }

    [Fact]
    public void An_input_that_fails_before_it_plays_ends_the_app_with_1_and_the_cause()
    {
        // This file is never created: the expected message is about the quote in the path, not
        // about a missing file.
        var quoted = Path.Combine(root_.FullName, "a\"b.mp4");
        var run = PlayOnce(quoted);
        Assert.True(run.Ended, "the app did not end on a refused path");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains($"player demo: \"{quoted}\" could not be played (the input path \"{quoted}\" holds a double quote", run.Errors);

        var missing = Path.Combine(root_.FullName, "missing.mp4");
        run = PlayOnce(missing);
        Assert.True(run.Ended, "the app did not end on a missing file");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains($"player demo: \"{missing}\" could not be played", run.Errors);
    }

    [Fact]
    public void A_pipe_nobody_writes_to_ends_the_app_with_1_once_the_probe_gives_up()
    {
        var fifo = Path.Combine(root_.FullName, "nobody-writes");
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals. Opening a
        // pipe for reading blocks until a writer comes, so the probe can end only by its time
        // limit.
        Libc.Mkfifo(fifo, 0x180);
        var run = PlayOnce(fifo);
        Assert.True(run.Ended, "the app did not end on a pipe without a writer");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("ffprobe did not finish within", run.Errors);
    }

    public void Dispose() => root_.Delete(recursive: true);
}

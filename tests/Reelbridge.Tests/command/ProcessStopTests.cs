/*
 * Ends real ffmpeg children of the Unix back-end in two situations and reads the font
 * configuration written for Android. Each test owns a MediaRun and moves it on by frame steps, so
 * a request made between two steps shows its effect after the next one. One stop test waits for
 * the quit hint on standard error, while the other keeps ffmpeg from getting that far. The font
 * test runs a coroutine on an otherwise empty command.
 */
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Ffmpegkit;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>How the Unix back-end ends its child, and the Android font-folder hand-over.</summary>
[Collection("Engine")]
public class ProcessStopTests
{
    /// <summary>
    /// Null from GetStdErrLine means no line is waiting now, not that the run is over. Lines are
    /// appended to the caller's list because a line taken once is not handed out again.
    /// </summary>
    static List<string> Drain(FfmpegCommand c, List<string> into)
    {
        while (c.GetStdErrLine() is { } line) into.Add(line);
        return into;
    }

    [Fact]
    public void AnAnnouncedFfmpegIsStoppedWithQAndEndsNormally()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var c = run.Command(RequestTimingTests.ENDLESS);
        run.Step();
        c.StartFfmpeg();
        var lines = new List<string>();
        // The stop has to wait for this line, as it shows that ffmpeg is ready to take "q". The
        // list grows over the polls, so the line is found whichever frame brings it.
        run.RunUntil(() => Drain(c, lines).Any(l => l.StartsWith("Press [q] to stop")), what: "the announcement");
        c.StopFfmpeg();
        run.Step();
        // Code 0 shows that ffmpeg closed by itself; a child ended by force would leave another
        // code.
        Assert.Equal(0, c.ReturnCode);
        Assert.DoesNotContain(run.Host.Lines(LogKind.Warning), l => l.Contains("killing"));
    }

    [Fact]
    public void AnFfmpegStoppedBeforeItsAnnouncementIsAskedToCloseAndThenEnded()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        // ffmpeg blocks opening a FIFO nobody writes, so it never announces "q".
        var fifo = Path.Combine(Application.TemporaryCachePath, "blocked-input");
        // C# has no octal literals, so the mode is parsed from text: "777" in base 8 is 511.
        AndroidOs.Mkfifo(fifo, Convert.ToInt32("777", 8));
        var c = run.Command($"-hide_banner -f rawvideo -s 2x2 -pix_fmt rgba -i \"{fifo}\" -f null -");
        run.Step();
        c.StartFfmpeg();
        run.RunUntil(() => MediaRun.ChildProgramCount() == 1, what: "ffmpeg to start");
        run.Step(3);
        c.StopFfmpeg();
        run.Step();
        Assert.True(c.IsFinished);
        Assert.NotEqual(0, c.ReturnCode);
        // Confirms the premise of the test: the stop came while no quit hint had been printed.
        Assert.DoesNotContain(Drain(c, []), l => l.StartsWith("Press [q]"));
        run.AssertNothingLeftBehind();
        File.Delete(fifo);
    }

    [Fact]
    public void FontFilesHandTheirFoldersInOrderWithDuplicatesKept()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        var holder = run.Command("");
        // SetFontFiles is static and returns a coroutine, so a command with empty options serves
        // as the component that runs it.
        var routine = holder.StartRoutine(FfmpegCommand.SetFontFiles(
            ["{PERSISTENT_DATA_PATH}/fonts/a.ttf", "{PERSISTENT_DATA_PATH}/fonts/b.ttf", "{TEMPORARY_CACHE_PATH}/c.ttf"]));
        run.RunUntil(() => !routine.IsRunning, what: "the font set-up");
        var config = File.ReadAllText(FFmpegKitConfig.getFontconfigFile()!);
        var fonts = Application.PersistentDataPath + "/fonts";
        // Splitting at the entry yields one piece more than there are entries: two fonts in one
        // folder give three pieces, hence 2.
        Assert.Equal(2, config.Split($"<dir>{fonts}</dir>").Length - 1);
        // If the cache folder were missing, its index would be -1 and this comparison would fail
        // as well.
        Assert.True(config.IndexOf(fonts, StringComparison.Ordinal) < config.IndexOf($"<dir>{Application.TemporaryCachePath}</dir>", StringComparison.Ordinal));
    }
}

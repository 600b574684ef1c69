/*
 * Runs real ffmpeg and ffprobe children through the session API and checks state, return code,
 * output, statistics and cleanup. An asynchronous session is started, polled through WaitFor until
 * something shows, cancelled if it would not end by itself, and awaited with WaitEnded before its
 * results are read. Session counts, the history, PATH and the font configuration are shared by the
 * whole process, so tests that change or count them depend on running one at a time and on leaving
 * no session alive.
 */
using System.Diagnostics;
using Orvane.Platform.Ffmpegkit;
using Orvane.Testing;

namespace Orvane.Platform.Tests.Ffmpegkit;

/// <summary>Sessions over real ffmpeg and ffprobe children.</summary>
[Collection("Engine")]
public class SessionTests
{
    /// <summary>
    /// Has no duration and is read at real-time pace by -re, so it runs until cancelled. A test
    /// that starts it must cancel it and wait for its end, or the active session counts of other
    /// tests go wrong.
    /// </summary>
    const string ENDLESS = "-hide_banner -re -f lavfi -i testsrc=size=32x32:rate=25 -f null -";

    /// <summary>
    /// Polls every 5 ms and fails the test once the deadline has passed. The condition is tested
    /// before the clock, so one that already holds passes at once. Some callers also collect
    /// samples or assert inside the condition, so it may run many times.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    static void WaitEnded(Session s) => WaitFor(() => !s.isRunning(), $"session {s.getSessionId()} to end");

    /// <summary>Progress FIFOs of the session still in the temp folder; its reader deletes them before the session ends.</summary>
    static string[] ProgressFiles(Session s) =>
        Directory.GetFiles(Path.GetTempPath(), $"ffmpegkit-progress-{Environment.ProcessId}-{s.getSessionId()}-*");

    [Fact]
    public void AnAsyncSessionRunsToItsEndWithGrowingOutputAndStatistics()
    {
        var session = FFmpegKit.executeAsync("-hide_banner -f lavfi -i testsrc=d=1:size=32x32:rate=25 -f null -");
        Assert.True(session.isRunning());
        Assert.Same(session, FFmpegKitConfig.getSession(session.getSessionId()));
        // Null means no exit value yet, which differs from 0, the value of success.
        Assert.Null(session.getReturnCode());

        WaitEnded(session);
        Assert.Equal(SessionState.COMPLETED, session.getState());
        Assert.Equal(0, session.getReturnCode()!.getValue());
        Assert.Contains("Input #0, lavfi", session.getOutput());
        var stats = session.getLastReceivedStatistics()!;
        // One second at 25 frames per second gives 25 frames and an end time of 1000 ms.
        Assert.Equal(25, stats.getVideoFrameNumber());
        Assert.Equal(1000, stats.getTime());

        Assert.Empty(ProgressFiles(session));

        var next = FFmpegKit.executeAsync("-version");
        Assert.True(next.getSessionId() > session.getSessionId());
        WaitEnded(next);
    }

    [Fact]
    public void StatisticsAdvanceWhileFfmpegLogsNothing()
    {
        // With -loglevel quiet the output stays empty, so the statistics cannot have been read
        // from log text; -re stretches the run to about 1.5 seconds so that several reports
        // arrive.
        var session = FFmpegKit.executeAsync("-hide_banner -loglevel quiet -re -f lavfi -i testsrc=size=32x32:rate=25:d=1.5 -f null -");
        // The progress option is added for the child but kept out of the arguments the session
        // reports.
        Assert.DoesNotContain("-progress", session.getArguments());
        var timesWhileRunning = new List<int>();
        WaitFor(() =>
        {
            // The running state is read once, before the statistics, and the same value decides
            // both whether to sample and whether to stop. A time is added only if it differs from
            // the last one, so the list counts real advances and not polls.
            var running = session.isRunning();
            if (running && session.getLastReceivedStatistics() is { } stats &&
                (timesWhileRunning.Count == 0 || timesWhileRunning[^1] != stats.getTime()))
            {
                timesWhileRunning.Add(stats.getTime());
                // ffmpeg holds its end open by now, so the name is gone even if the app died here.
                Assert.Empty(ProgressFiles(session));
            }
            return !running;
        }, "the run to end");

        Assert.Equal(0, session.getReturnCode()!.getValue());
        Assert.Equal("", session.getOutput());
        Assert.True(timesWhileRunning.Count >= 2, $"statistics seen while running: [{string.Join(", ", timesWhileRunning)}]");
        // Equality with its own sorted copy shows that the time never went backwards.
        Assert.Equal(timesWhileRunning.Order(), timesWhileRunning);
        var last = session.getLastReceivedStatistics()!;
        // 1.5 s at 25 frames per second is 37.5, rounded up to 38 frames; at 40 ms each they end
        // at 1520 ms.
        Assert.Equal(38, last.getVideoFrameNumber());
        Assert.Equal(1520, last.getTime());
        Assert.InRange(last.getSpeed(), 0.5, 2);   // -re reads at real-time pace
        Assert.Empty(ProgressFiles(session));
    }

    [Fact]
    public void OutputOnlyGrowsAtItsEnd()
    {
        var session = FFmpegKit.executeAsync(ENDLESS);
        var seen = "";
        WaitFor(() =>
        {
            var now = session.getOutput();
            // Each snapshot must begin with the whole previous one, so text already handed out is
            // never rewritten, even while ffmpeg repeats its "frame=" line.
            Assert.StartsWith(seen, now);
            seen = now;
            return now.Contains("frame=", StringComparison.Ordinal) && session.getLastReceivedStatistics() is not null;
        }, "progress output");
        FfmpegKitNative.cancel_operation(session.getSessionId());
        WaitEnded(session);
    }

    [Fact]
    public void AFailingOptionEndsWithItsExitValue()
    {
        var session = FFmpegKit.execute("-no_such_option");
        // A child that ran and exited with an error still counts as COMPLETED; FAILED is the state
        // of a session whose program could not be started.
        Assert.Equal(SessionState.COMPLETED, session.getState());
        Assert.Equal(1, session.getReturnCode()!.getValue());
        Assert.True(session.getReturnCode()!.isValueError());
        Assert.Contains("no_such_option", session.getOutput());
    }

    [Fact]
    public void CancelInterruptsFfmpegWhichEndsWith255()
    {
        var session = FFmpegKit.executeAsync(ENDLESS);
        // ffmpeg prints this prompt once it is up, so the cancel reaches a program able to answer
        // the interrupt and exit with 255.
        WaitFor(() => session.getOutput().Contains("Press [q]"), "ffmpeg to run");
        FfmpegKitNative.cancel_operation(session.getSessionId());
        WaitEnded(session);
        Assert.True(session.getReturnCode()!.isValueCancel());
        Assert.Equal(0, FFmpegKitConfig.getActiveSessionCount());
        Assert.Empty(ProgressFiles(session));
    }

    [Fact]
    public void AForceStopSessionIsKilledAtOnce()
    {
        // Waiting on a FIFO nobody writes: an interrupt would not end it, a kill does.
        var fifo = Path.Combine(Path.GetTempPath(), "ffk-" + Guid.NewGuid().ToString("N"));
        // C# has no octal literals, so the mode is parsed from base 8; "777" gives 511, read,
        // write and execute for everyone before the umask applies.
        Orvane.Platform.Android.AndroidOs.Mkfifo(fifo, Convert.ToInt32("777", 8));
        try
        {
            var session = FFmpegKit.executeAsync($"-hide_banner -f rawvideo -s 2x2 -pix_fmt rgba -i \"{fifo}\" -f null -");
            WaitFor(() => session.getState() == SessionState.RUNNING, "ffmpeg to start");
            // The flag must be set before the cancel, since it is what turns that cancel from an
            // interrupt into a kill.
            FfmpegKitNative.set_force_stop_flag(session.getSessionId());
            FfmpegKitNative.cancel_operation(session.getSessionId());
            WaitEnded(session);
            // Only a value other than 0 is required here, because a killed child does not choose
            // its exit code.
            Assert.NotEqual(0, session.getReturnCode()!.getValue());
            Assert.Equal(0, FFmpegKitConfig.getActiveSessionCount());
            Assert.Empty(ProgressFiles(session));
        }
        finally
        {
            File.Delete(fifo);
        }
    }

    [Fact]
    public void ProbeReturnsAnEndedSessionWithTheReportInItsOutput()
    {
        var session = FFprobeKit.execute("-hide_banner -f lavfi -i testsrc=d=1:size=32x24 -show_streams");
        // execute returns after the child has ended, so no wait is needed before reading the
        // results.
        Assert.Equal(SessionState.COMPLETED, session.getState());
        Assert.Equal(0, session.getReturnCode()!.getValue());
        var output = session.getOutput();
        Assert.Contains("[STREAM]", output);
        Assert.Contains("width=32", output);
        Assert.Contains("[/STREAM]", output);
    }

    [Fact]
    public void AMissingProgramFailsTheSessionWithAClearReason()
    {
        using var host = TestHost.Start();
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("no-ffmpeg-").FullName;
        Session session;
        try
        {
            // An empty folder as the whole PATH makes the lookup of ffmpeg fail. PATH belongs to
            // the process, so the session must end inside the try, before the finally block puts
            // the old value back.
            Environment.SetEnvironmentVariable("PATH", empty);
            session = FFmpegKit.executeAsync("-version");
            WaitEnded(session);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(empty);
        }
        Assert.Equal(SessionState.FAILED, session.getState());
        // No child ever ran, so there is no exit value to report.
        Assert.Null(session.getReturnCode());
        Assert.Contains("could not be started", session.getFailStackTrace());
        // The line follows the state on the session's thread, so it may come a moment after the end.
        WaitFor(() => host.Lines(LogKind.Error).Any(l => l.Contains("\"ffmpeg\" could not be started")), "the error line");
        Assert.Empty(ProgressFiles(session));
    }

    [Fact]
    public void FontFoldersReachTheTextFilterThroughTheGeneratedConfiguration()
    {
        using var host = TestHost.Start();
        var fonts = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            FFmpegKitConfig.setFontDirectoryList(null, [fonts], null);
            var file = FFmpegKitConfig.getFontconfigFile()!;
            Assert.Contains($"<dir>{fonts}</dir>", File.ReadAllText(file));

            // drawtext is given no font file, so it has to find a font through fontconfig, and
            // thus through the generated file.
            var session = FFmpegKit.execute("-hide_banner -f lavfi -i color=c=black:s=64x32:d=0.1 -vf drawtext=text=Hi:fontsize=20 -f null -");
            Assert.Equal(0, session.getReturnCode()!.getValue());
            Assert.DoesNotContain("Fontconfig error", session.getOutput());
        }
        finally
        {
            // The font setting outlives this test, so it is cleared before the folder it points to
            // is deleted.
            FontConfigFile.Clear();
            Directory.Delete(fonts, true);
        }
    }

    [Fact]
    public void EndedSessionsBeyondTheHistoryAreForgottenButRunningOnesNever()
    {
        var running = FFmpegKit.executeAsync(ENDLESS);
        var ended = new List<Session>();
        // Two more than the history holds, so the first ended session is surely pushed out. The
        // endless one is older than them all, so finding it afterwards shows that age alone does
        // not remove a running session.
        for (var i = 0; i < FFmpegKitConfig.getSessionHistorySize() + 2; i++) ended.Add(FFmpegKit.execute("-version"));
        Assert.Same(running, FFmpegKitConfig.getSession(running.getSessionId()));
        Assert.Null(FFmpegKitConfig.getSession(ended[0].getSessionId()));
        Assert.Same(ended[^1], FFmpegKitConfig.getSession(ended[^1].getSessionId()));
        FfmpegKitNative.cancel_operation(running.getSessionId());
        WaitEnded(running);
    }

    [Fact]
    public void IgnoredSignalsAreRecorded()
    {
        FFmpegKitConfig.ignoreSignal(Signal.SIGXCPU);
        Assert.Contains(Signal.SIGXCPU, FFmpegKitConfig.getIgnoredSignals());
        Assert.Equal(24, (int)Signal.SIGXCPU);
    }
}

/*
 * Compares what a command reports about a run with figures known beforehand: exit codes, the frame
 * numbers printed by a filter, and times derived from a two-second clip. The runs go through both
 * back-end families, and the expected values differ where the families do. Only the last test
 * starts no ffmpeg; it feeds status lines straight to the parser, so its figures can be checked
 * exactly.
 */
using System.Text.RegularExpressions;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>What a real ffmpeg run reports: return codes, standard-error lines and progress figures.</summary>
[Collection("Engine")]
public class RunResultTests
{
    const string TINY = "-hide_banner -f lavfi -i testsrc=d=0.2:size=32x32 -f null -";
    // -timelimit makes ffmpeg end itself on the CPU-time signal, which it reports as 255.
    const string CPU_LIMITED = "-hide_banner -timelimit 1 -f lavfi -i testsrc2=size=1280x720 -c:v mpeg4 -f null -";

    /// <summary>
    /// Builds six rows, three option lines for each of two families, with the same expected code
    /// for both.
    /// </summary>
    public static TheoryData<MediaBackendFamily, string, int> ReturnCodes()
    {
        var data = new TheoryData<MediaBackendFamily, string, int>();
        foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
        {
            data.Add(family, TINY, 0);
            data.Add(family, "-no_such_option", 1);
            data.Add(family, CPU_LIMITED, 255);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReturnCodes))]
    public void ReturnCodeIsReadableOnceEndedAndAfterTheStopAsTheFamilyKeepsIt(MediaBackendFamily family, string options, int expected)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command(options);
        run.Step();
        c.StartFfmpeg();
        run.Step();
        run.RunUntil(() => !c.IsRunning, what: "ffmpeg to end");
        // The code is waited for separately, because it may become readable a little after
        // IsRunning turns false.
        run.RunUntil(() => c.ReturnCode == expected, 5, $"return code {expected}, saw {c.ReturnCode}");
        Assert.True(c.IsAlreadyStart);
        // With StartFfmpeg the end of ffmpeg does not finish the command. It stays started until
        // StopFfmpeg is taken by a frame step.
        Assert.False(c.IsFinished);

        c.StopFfmpeg();
        run.Step();
        Assert.True(c.IsFinished);
        // On Android the stop resets the code to 0, even after a run that ended with 1 or 255, so
        // it has to be read before the stop. Unix keeps it.
        Assert.Equal(family == MediaBackendFamily.Android ? 0 : expected, c.ReturnCode);
    }

    [Theory]
    [MemberData(nameof(RequestTimingTests.Families), MemberType = typeof(RequestTimingTests))]
    public void EveryStandardErrorLineIsHandedOutOnceAndInOrder(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        // Two seconds at 50 frames per second make 100 frames, and showinfo prints a numbered line
        // for each. -nostats keeps the changing status line out of the output.
        var c = run.Command("-hide_banner -nostats -f lavfi -i testsrc=d=2:rate=50:size=16x16 -vf showinfo -f null -");
        run.Step();
        c.ExecuteFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "the run to finish");
        // Gives output still on its way after the finish two more frames to be fetched.
        run.Step(2);

        // The Android back-end hands a line caught half-written by a fetch out in two parts, so the
        // pieces are glued back together before looking for the frame numbers.
        var handedOut = new System.Text.StringBuilder();
        while (c.GetStdErrLine() is { } line) handedOut.Append(line);
        var frames = new Regex(@"\] n:\s*(\d+) pts:").Matches(handedOut.ToString()).Select(m => int.Parse(m.Groups[1].Value));
        // Comparing the whole sequence 0 to 99 catches a lost, doubled or reordered line alike.
        Assert.Equal(Enumerable.Range(0, 100), frames);
        Assert.True(handedOut.ToString().Contains("video:", StringComparison.Ordinal), "the last lines of the run were not handed out");
        Assert.Null(c.GetStdErrLine());
    }

    [Theory]
    [MemberData(nameof(RequestTimingTests.Families), MemberType = typeof(RequestTimingTests))]
    public void ProgressFiguresFollowARealRun(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var c = run.Command($"-hide_banner -re -i \"{MediaRun.Clip}\" -f null -");
        c.GetProgressOnScript = true;
        run.Step();
        Assert.Equal(0f, c.Progress);
        Assert.Equal(TimeSpan.Zero, c.RemainingTime);
        c.ExecuteFfmpeg();

        float maxProgress = 0;
        // Samples are kept only between 0.5 and 1.8 seconds, leaving out the start and the end of
        // the two-second clip.
        var midRun = new List<(float speed, TimeSpan remaining, TimeSpan current)>();
        // The condition also does the sampling, since the figures have to be read while the run is
        // moving.
        Assert.True(run.Host.RunUntil(() =>
        {
            maxProgress = Math.Max(maxProgress, c.Progress);
            if (c.IsRunning && c.CurrentTime > TimeSpan.FromSeconds(0.5) && c.CurrentTime < TimeSpan.FromSeconds(1.8))
                midRun.Add((c.Speed, c.RemainingTime, c.CurrentTime));
            return c.IsFinished;
        }, 20));

        Assert.Equal(TimeSpan.FromSeconds(2), c.DurationTime);
        // Android reads its time as frames over ffmpeg's processing rate, which overshoots near the end.
        Assert.InRange(maxProgress, 0.5f, family == MediaBackendFamily.Android ? 1.6f : 1.2f);
        Assert.NotEmpty(midRun);
        foreach (var (speed, remaining, current) in midRun)
        {
            Assert.InRange(speed, 0.3f, 3f);   // read at real-time pace
            // The upper bound is the whole clip at the lowest accepted speed: 2 / 0.3, or about
            // 6.7 seconds.
            Assert.InRange(remaining.TotalSeconds, 0, 2 / 0.3);
            // Remaining time is the media time left divided by the speed: at 1 second and speed
            // 0.5, that is (2 - 1) / 0.5 = 2 seconds.
            Assert.Equal((2 - current.TotalSeconds) / speed, remaining.TotalSeconds, 2);
        }
    }

    [Fact]
    public void ProgressLinesAreParsedAndBadValuesKeepTheOldOnes()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var c = run.Command("");
        c.GetProgressOnScript = true;
        c.ParseProgressLine("  Duration: 00:00:02.50, start: 0.000000, bitrate: 225 kb/s");
        c.ParseProgressLine("  Duration: N/A, start: 0.000000, bitrate: N/A");
        // The second line holds N/A, so the 2.5 seconds of the first one remain.
        Assert.Equal(TimeSpan.FromSeconds(2.5), c.DurationTime);

        c.ParseProgressLine("frame=   25 fps=0.0 q=-0.0 size=N/A time=00:00:01.00 bitrate=N/A speed=1.5x    ");
        c.ParseProgressLine("frame=   26 fps=0.0 q=-0.0 size=N/A time=N/A bitrate=N/A speed=N/A    ");
        Assert.Equal(TimeSpan.FromSeconds(1), c.CurrentTime);
        Assert.Equal(1.5f, c.Speed);
        // 1 second of 2.5 gives 0.4.
        Assert.Equal(0.4f, c.Progress, 5);
        // The 1.5 seconds left at speed 1.5 take 1 second.
        Assert.Equal(1.0, c.RemainingTime.TotalSeconds, 5);
    }
}

/*
 * Runs real ffmpeg commands and checks the text that ShowProgress and CheckFinished write for
 * them. Outcomes pairs each back-end family with a command that counts as finished and one that
 * counts as an error, and both outcome tests take these rows. Place makes the command and an empty
 * text; each test then attaches the read-out, sets its fields and polls the text until a final
 * status appears.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Samples;

/// <summary>The progress and status read-outs over real runs of both back-end families.</summary>
[Collection("Engine")]
public class ReadOutTests
{
    /// <summary>
    /// The source has no duration, so the one second of processor time allowed by -timelimit is
    /// what ends the run.
    /// </summary>
    const string CPU_LIMITED = "-hide_banner -timelimit 1 -f lavfi -i testsrc2=size=1280x720 -c:v mpeg4 -f null -";
    /// <summary>
    /// The filter does not exist, so ffmpeg fails while setting up its filters.
    /// </summary>
    const string FAILING = "-hide_banner -f lavfi -i testsrc=d=1 -vf no_such_filter -f null -";

    public static TheoryData<MediaBackendFamily, string, string> Outcomes()
    {
        var data = new TheoryData<MediaBackendFamily, string, string>();
        foreach (var family in new[] { MediaBackendFamily.Unix, MediaBackendFamily.Android })
        {
            data.Add(family, CPU_LIMITED, "Status: Is Finished");   // 255: ended by a signal, no error
            data.Add(family, FAILING, "Status: Is Error");          // 1
        }
        return data;
    }

    static (FfmpegCommand command, Text text) Place(MediaRun run, string options)
    {
        var command = run.Command(options);
        var text = UIFactory.CreateText("readout", null, "");
        return (command, text);
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ShowProgressReportsTheOutcome(MediaBackendFamily family, string options, string expected)
    {
        using var run = MediaRun.Start(family);
        var (command, text) = Place(run, options);
        var show = command.SceneObject.AddComponent<ShowProgress>();
        show.TextUI = text;
        show.TargetCommand = command;
        // Nothing here starts the command or sets GetProgressOnScript, so ShowProgress has to do
        // both within this step.
        run.Step();
        Assert.True(command.GetProgressOnScript);
        Assert.Equal("Status: Is Starting...", text.Content);
        // "Status: Is E" matches the error text but not "Is Starting...". Waiting for either
        // outcome lets a wrong one fail at the comparison instead of running into the wait's
        // limit.
        run.RunUntil(() => text.Content.StartsWith("Status: Is E") || text.Content == "Status: Is Finished", what: "the outcome");
        Assert.Equal(expected, text.Content);
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void CheckFinishedReportsTheOutcomeOfACommandStartedElsewhere(MediaBackendFamily family, string options, string expected)
    {
        using var run = MediaRun.Start(family);
        var (command, text) = Place(run, options);
        // The command launches itself; CheckFinished only watches it.
        command.ExecuteOnStart = true;
        var check = command.SceneObject.AddComponent<CheckFinished>();
        check.TextUI = text;
        check.TargetCommand = command;
        var seen = new List<string>();
        run.RunUntil(() =>
        {
            // Keeps changes only: empty text and repeats of the last entry are skipped, so seen[0]
            // is the first status shown.
            if (text.Content != "" && (seen.Count == 0 || seen[^1] != text.Content)) seen.Add(text.Content);
            return text.Content.StartsWith("Status: Is E") || text.Content == "Status: Is Finished";
        }, what: "the outcome");
        Assert.Equal(expected, text.Content);
        Assert.Equal("Status: Is Starting...", seen[0]);
    }

    /// <summary>
    /// The sign goes in front of the whole clock: -3725.25 s is 3600 + 120 + 5.25, shown as
    /// -01:02:05.25.
    /// </summary>
    [Theory]
    [InlineData(1.5, "00:00:01.50")]
    [InlineData(-1.5, "-00:00:01.50")]
    [InlineData(-3725.25, "-01:02:05.25")]
    public void RemainingTimesKeepTheirSign(double seconds, string shown) =>
        Assert.Equal(shown, ShowProgress.Clock(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void ShowProgressShowsLiveFiguresWhileRunning()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        // Reading at real-time pace with -re keeps the run long enough for polls to catch progress
        // texts.
        var (command, text) = Place(run, $"-hide_banner -re -i \"{MediaRun.Clip}\" -f null -");
        var show = command.SceneObject.AddComponent<ShowProgress>();
        show.TextUI = text;
        show.TargetCommand = command;
        var progress = new List<string>();
        run.RunUntil(() =>
        {
            if (text.Content.StartsWith("Progress: ", StringComparison.Ordinal)) progress.Add(text.Content);
            return text.Content == "Status: Is Finished";
        }, what: "the run to finish");
        // The leading [1-9] asks for at least one sample of 1% or more, with an unsigned remaining
        // time and a speed.
        Assert.Contains(progress, p => System.Text.RegularExpressions.Regex.IsMatch(p,
            @"^Progress: [1-9]\d*\.\d\d%\nRemainingTime: \d\d:\d\d:\d\d\.\d\d \(\d+\.\d\dx\)$"));
    }
}

using System.Diagnostics;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Tests.Process;

// With the child-process tests, so no child of these holds a pipe while they count descriptors.
[Collection("Engine")]
public class ProgramRunTests
{
    [Fact]
    public void A_failing_program_reports_its_exit_code_and_errors_and_an_overrunning_one_is_killed()
    {
        var failed = ProgramRun.ToEnd("ls", ["/reelbridge-no-such-folder"], 10_000);
        Assert.NotEqual(0, failed.ExitCode);
        Assert.Contains("reelbridge-no-such-folder", failed.Errors);

        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<TimeoutException>(() => ProgramRun.ToEnd("sleep", ["30"], 300));
        Assert.Contains("was killed", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the overrun took {clock.Elapsed} to end");
    }
}

/*
 * Runs ordinary command-line programs through ProgramRun and checks exit codes, error text, piped
 * data and time limits. A program that fails by itself comes back as a result with its exit code,
 * an overrun throws TimeoutException, and a program that stops taking its input gives an
 * IOException.
 */
using System.Diagnostics;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Tests.Process;

// With the child-process tests, so no child of these holds a pipe while they count descriptors.
[Collection("Engine")]
public class ProgramRunTests
{
    // More than a pipe holds, so a side that stopped reading or writing would stall the other.
    const int BYTES = 3 << 20;

    [Fact]
    public void A_failing_program_reports_its_exit_code_and_errors_and_an_overrunning_one_is_killed()
    {
        var failed = ProgramRun.ToEnd("ls", ["/reelbridge-no-such-folder"], 10_000);
        Assert.NotEqual(0, failed.ExitCode);
        Assert.Contains("reelbridge-no-such-folder", failed.Errors);

        // The program would sleep for 30 seconds, so ending in under 20 shows it was killed and
        // not waited for.
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<TimeoutException>(() => ProgramRun.ToEnd("sleep", ["30"], 300));
        Assert.Contains("was killed", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the overrun took {clock.Elapsed} to end");
    }

    [Fact]
    public void Output_comes_whole_or_in_blocks_and_a_reader_that_stops_early_does_not_stall_the_program()
    {
        var (run, output) = ProgramRun.ToBytes("head", ["-c", BYTES.ToString(), "/dev/zero"], 10_000);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(BYTES, output.Length);

        // 3005 bytes give three full blocks of 1000; the last 5 do not fill a block and are not
        // delivered.
        var (cut, blocks) = ProgramRun.ToBlocks("head", ["-c", (3 * 1000 + 5).ToString(), "/dev/zero"], 1000, 10_000);
        Assert.Equal(0, cut.ExitCode);
        Assert.Equal([1000, 1000, 1000], blocks.Select(b => b.Length));

        var firstBytes = new byte[16];
        // The reader takes 16 bytes of 3 MiB. The program can exit with 0 only if the rest is
        // still drained, since a full pipe would block it and a closed one would make it fail.
        var early = ProgramRun.ReadingOutput("head", ["-c", BYTES.ToString(), "/dev/zero"], stream => stream.ReadExactly(firstBytes), 10_000);
        Assert.Equal(0, early.ExitCode);
    }

    [Fact]
    public void Input_reaches_the_program_and_one_that_stops_taking_it_is_reported()
    {
        var block = new byte[BYTES];
        var copied = ProgramRun.WritingInput("dd", ["of=/dev/null", "bs=64k"], stream => stream.Write(block), 10_000);
        Assert.Equal(0, copied.ExitCode);
        // dd reports its totals on standard error, so the count proves that the whole block
        // arrived.
        Assert.Contains($"{BYTES} bytes", copied.Errors);

        // ls never reads its input and soon exits, so a write larger than the pipe breaks off. The
        // message must carry the program's own error text, which tells the real cause.
        var refused = Assert.Throws<IOException>(() =>
            ProgramRun.WritingInput("ls", ["/reelbridge-no-such-folder"], stream => stream.Write(block), 10_000));
        Assert.Contains("ls stopped exchanging data", refused.Message);
        Assert.Contains("reelbridge-no-such-folder", refused.Message);
    }

    [Fact]
    public void A_program_that_neither_ends_nor_answers_its_pipe_is_killed_at_the_deadline()
    {
        var block = new byte[BYTES];
        // Both callbacks block inside a pipe call: sleep prints nothing to read, and it leaves the
        // written block to fill the pipe. The deadline must therefore work while the callback is
        // still stuck.
        var cases = new (string What, Func<ProgramRun.Result> Run)[]
        {
            ("reading", () => ProgramRun.ReadingOutput("sleep", ["30"], stream => stream.CopyTo(Stream.Null), 300)),
            ("writing", () => ProgramRun.WritingInput("sleep", ["30"], stream => stream.Write(block), 300)),
        };
        foreach (var (what, run) in cases)
        {
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<TimeoutException>(() => run());
            Assert.Contains("sleep did not end within 300 ms", e.Message);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{what}: the overrun took {clock.Elapsed} to end");
        }
    }
}

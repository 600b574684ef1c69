/*
 * Runs the real ffmpeg with its input, its output or both going through byte pipes, and compares
 * the bytes with the source frames, a direct run or a computed size. Most tests take a command or
 * a set of inputs through queueing, launch, end and clean-up, including early exits, failures,
 * restarts and unread output. Each ends in AssertNoPipeLeft, which waits for pipe threads and
 * files to go. Frames are fixed-size slices of one shared array, so a lost, repeated or reordered
 * block shows up in the comparison.
 */
using Orvane;
using Orvane.Platform.Android;
using Orvane.Platform.Processes;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>The byte command and its pipes with the real ffmpeg, on both back-end families.</summary>
[Collection("Engine")]
public class ByteCommandRunTests
{
    /// <summary>
    /// RAW repeats this size as text, so both must change together. A frame is 64 * 48 * 4 = 12288
    /// bytes, and the ten together are 122880.
    /// </summary>
    const int W = 64, H = 48, FRAMES = 10;
    const string RAW = "-f rawvideo -pix_fmt rgba -s 64x48";
    // A real change of the bytes, so the output can only match a direct run of the same filter.
    const string FLIP_TO_GRAY = "-vf vflip -pix_fmt gray -f rawvideo";

    public static TheoryData<MediaBackendFamily> Families => MediaRun.Families;

    static readonly byte[] frames_ = BytePipeTests.Bytes(W * H * 4 * FRAMES, 11);

    /// <summary>
    /// Frame(1) is bytes 12288 up to, but not including, 24576; i must stay below FRAMES.
    /// </summary>
    static byte[] Frame(int i) => frames_[(i * W * H * 4)..((i + 1) * W * H * 4)];

    static string TempFile(string name) => Path.Combine(Application.TemporaryCachePath, name);

    /// <summary>ffmpeg run straight on the file, the reference for what the pipes must carry.</summary>
    static byte[] Direct(string inputFile, string outputOptions)
    {
        // The option texts hold no quoted parts, so their words are their arguments.
        var (run, output) = ProgramRun.ToBytes("ffmpeg", ["-hide_banner", "-loglevel", "error", .. RAW.Split(' '), "-i", inputFile, .. outputOptions.Split(' '), "-"],
            MediaRun.PROGRAM_TIMEOUT_MS);
        Assert.True(run.ExitCode == 0, run.Errors);
        return output;
    }

    /// <summary>
    /// Stops at the first null, which during a run can just mean that nothing has arrived yet. Call
    /// it after the command has finished to get the whole output.
    /// </summary>
    static byte[] TakeAll(FfmpegBytesCommand c, int outputNo)
    {
        var got = new List<byte>();
        while (c.GetOutputBytes(outputNo) is { } block) got.AddRange(block);
        return got.ToArray();
    }

    /// <summary>Pipe files this process left in the folders where pipes are made.</summary>
    static string[] PipeFiles() =>
        new[] { Application.TemporaryCachePath, AndroidApp.DataDir }
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "Reelbridge_*"))
            .ToArray();

    /// <summary>
    /// Threads and files may outlast the command's end by a moment, so this polls for both before
    /// the run's own check. The message lists what remained.
    /// </summary>
    static void AssertNoPipeLeft(MediaRun run)
    {
        Assert.True(run.Host.RunUntil(() => MediaRun.ThreadNamesStartingWith(MediaThreads.BYTES_PREFIX).Count == 0 && PipeFiles().Length == 0, 15),
            $"left: threads [{string.Join(", ", MediaRun.ThreadNamesStartingWith(MediaThreads.BYTES_PREFIX))}], files [{string.Join(", ", PipeFiles())}]");
        run.AssertNothingLeftBehind();
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void BytesGoInAndComeOutAsADirectRunWritesThem(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var source = TempFile("bytes-source.rgba");
        File.WriteAllBytes(source, frames_);
        var expected = Direct(source, FLIP_TO_GRAY);

        // Bytes in, file out.
        var toFile = TempFile("bytes-to-file.rgba");
        // The frame count is what ends ffmpeg here, since the test never closes the input. The
        // leading space separates these options from the input text put before them.
        var inOnly = run.Add<FfmpegBytesCommand>($" -frames:v {FRAMES} -c copy -f rawvideo -y \"{toFile}\"");
        inOnly.InputOptions = [RAW];
        // File in, bytes out.
        var outOnly = run.Add<FfmpegBytesCommand>($"{RAW} -i \"{source}\"");
        outOnly.OutputOptions = [FLIP_TO_GRAY];
        // Bytes in, bytes out.
        var both = run.Add<FfmpegBytesCommand>($" -frames:v {FRAMES}");
        both.InputOptions = [RAW];
        both.OutputOptions = [FLIP_TO_GRAY];
        run.Step();
        // The blocks are given before the launch and have to wait until the pipes exist.
        for (var i = 0; i < FRAMES; i++)
        {
            inOnly.AddInputBytes(Frame(i), 0);
            both.AddInputBytes(Frame(i), 0);
        }
        foreach (var c in new[] { inOnly, outOnly, both }) c.ExecuteFfmpeg();
        run.RunUntil(() => inOnly.IsFinished && outOnly.IsFinished && both.IsFinished, what: "the three runs to end");

        Assert.Equal(frames_, File.ReadAllBytes(toFile));
        // Each expected frame is 64 * 48 gray bytes, so ten make 30720, a quarter of the input.
        Assert.Equal(expected, TakeAll(outOnly, 0));
        Assert.Equal(expected, TakeAll(both, 0));
        Assert.All(new[] { inOnly, outOnly, both }, c => Assert.Equal(0, c.ReturnCode));
        AssertNoPipeLeft(run);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FfmpegEndingWhileBlocksAreStillQueuedStopsTheWritersCleanly(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = TempFile("bytes-early.rgba");
        var c = run.Add<FfmpegBytesCommand>($" -frames:v 2 -c copy -f rawvideo -y \"{output}\"");
        c.InputOptions = [RAW];
        run.Step();
        // Queues 200 blocks, about 2.4 MB, while ffmpeg needs two of them (24576 bytes), so
        // writers still hold data when it exits.
        for (var rounds = 0; rounds < 20; rounds++)
            for (var i = 0; i < FRAMES; i++) c.AddInputBytes(Frame(i), 0);
        c.ExecuteFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "ffmpeg to end after two frames");
        Assert.Equal(frames_[..(2 * W * H * 4)], File.ReadAllBytes(output));
        // The blocks ffmpeg never took must be dropped, and the writer's broken pipe must not be
        // logged as an error.
        Assert.True(c.InputBytesIsEmpty);
        Assert.Empty(run.Host.Lines(LogKind.Error));
        AssertNoPipeLeft(run);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AnFfmpegThatFailsBeforeOpeningThePipesLeavesNoEndBlocked(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        // The unknown option makes ffmpeg exit while parsing its arguments, so neither the input's
        // writer nor the output's reader ever gets a partner on its pipe.
        var c = run.Add<FfmpegBytesCommand>(" -no_such_option 1");
        c.InputOptions = [RAW];
        c.OutputOptions = ["-f rawvideo"];
        run.Step();
        c.AddInputBytes(Frame(0), 0);
        c.ExecuteFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "the failed run to be stopped");
        Assert.Null(c.GetOutputBytes(0));
        // This message would mean that a thread was still blocked when the stop gave up waiting
        // for it.
        Assert.False(run.Host.Logged("still running after"), "a stop had to cut a pipe thread short");
        AssertNoPipeLeft(run);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void RestartLeavesItsBlockedWriterAndHandsTheQueuedBlocksToTheNewPipe(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = TempFile("bytes-restart.rgba");
        // Serves as the owner of the hand-made inputs and, later, as the command that launches
        // ffmpeg on the second pipe.
        var launcher = run.Command("");
        run.Step();
        using var inputs = FfmpegBytesInputs.GetNewInstance([RAW], launcher);
        var first = inputs.BuildAndStart();
        for (var i = 0; i < FRAMES; i++) inputs.AddInputBytes(Frame(i), 0);
        // Nobody ever reads the first pipe: its writer stays in its open until the restart releases it.
        var second = inputs.Restart();
        Assert.NotEqual(first, second);
        // The options are built from the restarted inputs' text; the first text names a pipe that
        // is no longer served.
        launcher.Options = second + $" -frames:v {FRAMES} -c copy -f rawvideo -y \"{output}\"";
        launcher.ExecuteFfmpeg();
        run.RunUntil(() => launcher.IsFinished, what: "ffmpeg on the new pipe");
        // All ten frames must arrive in order, including any block the blocked first writer had
        // already picked up.
        Assert.Equal(frames_, File.ReadAllBytes(output));
        // Disposed here so that the check below sees the result; the using disposes again at the
        // end, so Dispose has to bear a second call.
        inputs.Dispose();
        AssertNoPipeLeft(run);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void TwentyBuildAndCleanCyclesLeaveNoThreadChildPipeFileOrDescriptor(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        // Two inputs and two outputs; a cycle stops before, while or after bytes flow.
        var c = run.Add<FfmpegBytesCommand>(" -map 0:v -c copy -f rawvideo -y /dev/null");
        c.InputOptions = [RAW, RAW];
        c.OutputOptions = ["-map 0:v -c copy -f rawvideo", "-map 1:v -c copy -f rawvideo"];
        run.Step();
        void Cycle(int i)
        {
            c.StartFfmpeg();
            run.RunUntil(() => c.IsAlreadyStart, what: $"the launch of cycle {i}");
            // The remainder picks the moment of the stop: 0 stops without any input, 1 stops right
            // after giving both inputs a frame, and 2 first waits for a block to come out. Cycles
            // 1 to 20 cover these 6, 7 and 7 times.
            if (i % 3 != 0)
            {
                c.AddInputBytes(Frame(i % FRAMES), 0);
                c.AddInputBytes(Frame(i % FRAMES), 1);
            }
            if (i % 3 == 2) run.RunUntil(() => c.GetOutputBytes(0) is not null, what: $"bytes out in cycle {i}");
            c.StopFfmpeg();
            run.RunUntil(() => c.IsFinished, what: $"the stop of cycle {i}");
        }
        // The first cycle opens what the runtime keeps for good (its child-reaping machinery).
        Cycle(0);
        AssertNoPipeLeft(run);
        // Counted after the first cycle has been fully cleaned up, so that the difference holds
        // just what the twenty later cycles add.
        var before = MediaRun.PipeDescriptors(pipeFilesToo: true);
        for (var i = 1; i <= 20; i++) Cycle(i);
        AssertNoPipeLeft(run);
        var after = MediaRun.PipeDescriptors(pipeFilesToo: true);
        // Room for descriptors other parts of the process open meanwhile; a leak costs four or more per cycle.
        Assert.True(after - before <= 3, $"{after - before} more pipe descriptors after 20 cycles ({before} -> {after})");
        Assert.False(run.Host.Logged("still running after"), "a stop had to cut a pipe thread short");
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void AnOutputNobodyReadsStaysWithinItsBoundAndFfmpegWaitsForIt(MediaBackendFamily family)
    {
        // The output is 307200 * 60 = 18432000 bytes, nearly nine times the bound, so it cannot
        // fit in the queue unread.
        const int FRAME = 320 * 240 * 4, COUNT = 60, BOUND = 2 * 1024 * 1024;
        using var run = MediaRun.Start(family);
        var c = run.Add<FfmpegBytesCommand>($" -f lavfi -i testsrc=size=320x240:rate=30 -frames:v {COUNT}");
        c.OutputOptions = ["-pix_fmt rgba -f rawvideo"];
        c.OutputQueueBytes = BOUND;
        c.ExecuteFfmpeg();
        run.RunUntil(() => run.Host.Logged("nobody took"), what: "the output to fill");
        // ffmpeg could write everything in a moment; held back, it waits with the queue at its bound.
        var until = DateTime.UtcNow.AddSeconds(1);
        run.RunUntil(() => DateTime.UtcNow > until, what: "a second");
        var queued = c.BytesOutputsQueued(0);
        // The queue may stop up to 64 KiB short of the bound but must not pass it.
        Assert.InRange(queued, BOUND - 64 * 1024, BOUND);
        Assert.True(c.IsRunning, "ffmpeg waits instead of failing");

        var got = 0L;
        // Taking blocks inside the wait makes room, which lets the held-back ffmpeg go on to its
        // end.
        run.RunUntil(() =>
        {
            while (c.GetOutputBytes(0) is { } block) got += block.Length;
            return c.IsFinished;
        }, what: "everything to be taken");
        while (c.GetOutputBytes(0) is { } block) got += block.Length;
        // The last loop above picks up blocks that arrived between the final empty read and the
        // finish; without it the total could fall short.
        Assert.Equal((long)FRAME * COUNT, got);
        Assert.Equal(0, c.ReturnCode);
        // The warning comes once for the whole run, not once per block or step of waiting.
        Assert.Single(run.Host.Messages, m => m.text.Contains("nobody took"));
        AssertNoPipeLeft(run);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void BlocksForAnFfmpegThatEndedAreRefused(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        var output = TempFile("bytes-ended.rgba");
        var c = run.Add<FfmpegBytesCommand>($" -frames:v 1 -c copy -f rawvideo -y \"{output}\"");
        c.InputOptions = [RAW];
        run.Step();
        c.AddInputBytes(Frame(0), 0);
        c.StartFfmpeg();
        // IsRunning is also false before the launch, so IsAlreadyStart is needed to tell an ended
        // ffmpeg from one not yet started.
        run.RunUntil(() => c.IsAlreadyStart && !c.IsRunning, what: "ffmpeg to end after one frame");
        // A block given before a launch waits for the pipes, but here the run has begun and its
        // ffmpeg is gone, so nothing could ever read it.
        var refused = Assert.Throws<InvalidOperationException>(() => c.AddInputBytes(Frame(1), 0));
        Assert.Contains("no longer runs", refused.Message);
        c.StopFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "the stop");
        AssertNoPipeLeft(run);
    }

    [Fact]
    public void AndroidPipesHaveNewNamesAndExistBeforeTheirPathsAreHandedOut()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        var command = run.Command("");
        run.Step();
        using var inputs = FfmpegBytesInputs.GetNewInstance(["", ""], command);
        Assert.IsType<FfmpegBytesInputsAndroidPipe>(inputs);
        // Takes the quoted texts out of the input options, which are the pipe paths in stream
        // order.
        var paths = System.Text.RegularExpressions.Regex.Matches(inputs.BuildAndStart(), "\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(2, paths.Length);
        Assert.NotEqual(paths[0], paths[1]);
        Assert.All(paths, p =>
        {
            Assert.StartsWith(AndroidApp.DataDir + "/Reelbridge_", p);
            // ffmpeg would fail on a path that does not exist yet, so the pipe has to be there
            // when BuildAndStart returns.
            Assert.True(File.Exists(p), p);
        });
        inputs.Dispose();
        AssertNoPipeLeft(run);
    }
}

/*
 * Checks the option line the byte command launches and the moment its blocks reach the pipe
 * queues, without starting ffmpeg. FakePipes replaces the command, input and output back-ends for
 * the length of a test and keeps the pipe sets made, so a test can read their queues. The tests
 * step the host by hand, because launches and waiting blocks advance with its steps.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>What the byte command composes and when it queues, over fake pipes and a fake command back-end.</summary>
[Collection("Engine")]
public class ByteCommandTests
{
    /// <summary>
    /// Create it before the command starts and dispose it before the run ends. The lists grow by
    /// one for each set the factory makes, so their index tells which launch a set belongs to.
    /// </summary>
    sealed class FakePipes : IDisposable
    {
        readonly IDisposable inputs_, outputs_, command_;
        public readonly List<FakeInputs> Inputs = [];
        public readonly List<FakeOutputs> Outputs = [];

        public FakePipes()
        {
            command_ = FakeCommandImp.Install();
            inputs_ = MediaBackendSettings.ByteInputs.Override(r =>
            {
                var fake = new FakeInputs(r.Options, r.Command);
                Inputs.Add(fake);
                return fake;
            });
            outputs_ = MediaBackendSettings.ByteOutputs.Override(r =>
            {
                var fake = new FakeOutputs(r.Options, r.Command);
                Outputs.Add(fake);
                return fake;
            });
        }

        public void Dispose()
        {
            inputs_.Dispose();
            outputs_.Dispose();
            command_.Dispose();
        }
    }

    /// <summary>
    /// Inputs and outputs number their pipes separately, so both begin at P0 in the last row. The
    /// rows with a byte output also expect a -y after Options; the first row has just the one it
    /// wrote itself.
    /// </summary>
    public static TheoryData<string[], string, string[], string> Lines => new()
    {
        // A raw audio input encoded into a file: the input text, then Options; no byte output.
        { ["-f f32le -ar 48000 -ac 2"], " -c:a aac -y \"out.m4a\"", [], " -f f32le -ar 48000 -ac 2 -i \"P0\"  -c:a aac -y \"out.m4a\"" },
        // A file into one byte output: Options, then the output text.
        { [], "-i \"in.mp4\"", ["-f h264"], "-i \"in.mp4\" -y  -f h264 \"P0\" " },
        { ["-f u8", "-f s8"], " -map 0 -map 1", ["-f u8"], " -f u8 -i \"P0\"  -f s8 -i \"P1\"  -map 0 -map 1 -y  -f u8 \"P0\" " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheLineIsTheByteInputsThenOptionsThenTheByteOutputs(string[] inputs, string options, string[] outputs, string expected)
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        using var pipes = new FakePipes();
        var c = run.Add<FfmpegBytesCommand>(options);
        c.InputOptions = inputs;
        c.OutputOptions = outputs;
        run.Step();
        c.StartFfmpeg();
        run.RunUntil(() => c.IsAlreadyStart, what: "the launch");
        // Made is shared by all fakes, so the last entry is the one this launch created.
        Assert.Equal(expected, FakeCommandImp.Made.Last().LaunchedOptions);
        Assert.Equal(outputs.Length, c.OutputOptionsCount);
        if (outputs.Length == 0) Assert.Null(c.GetOutputBytes(0));
        Assert.False(c.IsGetStdErr);
        c.StopFfmpeg();
        run.Step();
    }

    [Fact]
    public void BlocksWaitForThePipesInTheirOrderAndOnlyQueuedOnesCount()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        using var pipes = new FakePipes();
        var c = run.Add<FfmpegBytesCommand>(" -f null -");
        c.InputOptions = ["-f u8"];
        run.Step();
        // With one input, 0 is the only valid number, and the message states how many there are.
        Assert.Contains("1 byte input(s)", Assert.Throws<ArgumentOutOfRangeException>(() => c.AddInputBytes([9], 1)).Message);

        c.AddInputBytes([1], 0);
        c.AddInputBytes([2], 0);
        run.Step(2);
        Assert.True(c.InputBytesIsEmpty, "blocks waiting in routines are not in the pipes");

        c.StartFfmpeg();
        run.RunUntil(() => c.IsAlreadyStart, what: "the launch");
        run.Step();
        // The fakes are given no streams, so their writers return at once and nothing drains this
        // queue; it keeps what was added.
        var queue = pipes.Inputs.Single().InputBytes[0];
        Assert.False(c.InputBytesIsEmpty);
        // With the pipes made, the routine's first step queues the block within the call.
        c.AddInputBytes([3], 0);
        Assert.Equal([1, 2, 3], queue.Select(b => b![0]));

        // A block given after the stop waits for the next run, like one given before the first.
        c.StopFfmpeg();
        run.Step();
        Assert.True(c.InputBytesIsEmpty);
        c.AddInputBytes([4], 0);
        run.Step(2);
        c.StartFfmpeg();
        // Waiting for a second set keeps the check below from reading the first run's pipes.
        run.RunUntil(() => c.IsAlreadyStart && pipes.Inputs.Count == 2, what: "the second launch");
        run.Step();
        // Only the block given after the stop arrives; 1, 2 and 3 belonged to the first run and
        // are not carried over.
        Assert.Equal([4], pipes.Inputs[1].InputBytes[0].Select(b => b![0]));
        c.StopFfmpeg();
        run.Step();
    }
}

/*
 * Checks the option text, data flow, registration order and release of the Windows byte pipes. The
 * two direct tests take the pipe names out of the built text with the PIPE pattern, connect a
 * client to the first pipe only, and leave the second server waiting until Dispose. The runner
 * variant is checked by its option values, and then inside a whole command whose back-ends are
 * replaced through overrides. That command gets only as far as the launch attempt, which is enough
 * to inspect what the build registered.
 */
using System.IO.Pipes;
using System.Text.RegularExpressions;
using Orvane;
using Orvane.Testing;
using Reelbridge.Backends;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// The Windows byte pipes. The direct ones run here too: the framework serves named pipes on every system,
/// so a client stands in for ffmpeg.
/// </summary>
[Collection("Engine")]
public class WindowsBytePipeTests
{
    /// <summary>
    /// Matches \\.\pipe\ followed by the name. The group holds the name alone, which is what
    /// NamedPipeClientStream expects; used twice in a pattern, it yields groups 1 and 2.
    /// </summary>
    const string PIPE = @"\\\\\.\\pipe\\(Reelbridge_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12})";

    [Fact]
    public void TheDirectInputsServeEachPipeUnderItsNameAndReleaseAServerNobodyConnectedTo()
    {
        using var host = TestHost.Start();
        var inputs = new FfmpegBytesInputsWinVeskBin(["-f u8", "-f s16le"], null);
        var text = inputs.BuildAndStart();
        // The anchors pin the whole text, including the leading blank and the two blanks between
        // inputs.
        var match = Regex.Match(text, "^ -f u8 -i \"" + PIPE + "\"  -f s16le -i \"" + PIPE + "\" $");
        Assert.True(match.Success, text);
        Assert.NotEqual(match.Groups[1].Value, match.Groups[2].Value);

        var sent = BytePipeTests.Bytes(3000, 5);
        // Queued before any client is there, so the bytes must be kept until one connects.
        inputs.AddInputBytes(sent, 0);
        using (var ffmpeg = new NamedPipeClientStream(".", match.Groups[1].Value, PipeDirection.In))
        {
            ffmpeg.Connect(5000);
            var got = new byte[sent.Length];
            // Throws if the pipe ends before all 3000 bytes came, so a short delivery cannot pass.
            ffmpeg.ReadExactly(got);
            Assert.Equal(sent, got);
        }
        // The second input never got its ffmpeg: its watcher lets the waiting server go.
        inputs.Dispose();
        Assert.False(host.Logged("still running"));
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void TheDirectOutputsReadWhatTheClientWroteAndReleaseAServerNobodyConnectedTo()
    {
        using var host = TestHost.Start();
        var outputs = new FfmpegBytesOutputsWinVeskBin(["-f u8", "-f u8"], null);
        var text = outputs.BuildAndStart();
        var match = Regex.Match(text, "^ -y  -f u8 \"" + PIPE + "\"  -f u8 \"" + PIPE + "\" $");
        Assert.True(match.Success, text);

        var sent = BytePipeTests.Bytes(2500, 9);
        // The client is closed before the first block is fetched, so what it wrote must outlive
        // its connection.
        using (var ffmpeg = new NamedPipeClientStream(".", match.Groups[1].Value, PipeDirection.Out))
        {
            ffmpeg.Connect(5000);
            ffmpeg.Write(sent);
        }
        var blocks = new List<byte[]>();
        Assert.True(host.RunUntil(() =>
        {
            while (outputs.GetOutputBytes(0) is { } block) blocks.Add(block);
            // Null from GetOutputBytes only means nothing is ready yet, so the total decides: 2500
            // bytes end the wait, while too few or too many run into the 10 seconds.
            return blocks.Sum(b => b.Length) == sent.Length;
        }, 10));
        Assert.Equal(sent, blocks.SelectMany(b => b));
        // Data is handed out in blocks of at most 1024 here, so 2500 bytes need three or more.
        Assert.Equal(1024, blocks[0].Length);

        outputs.Dispose();
        Assert.False(host.Logged("still running"));
        Assert.Empty(host.Lines(LogKind.Error));
    }

    [Fact]
    public void TheRunnerPipeOptionsCarryTheBlockAndBufferSizes()
    {
        var input = FfmpegBytesInputsWinTrelkBin.InputPipeOption("Reelbridge_a");
        var output = FfmpegBytesOutputsWinTrelkBin.OutputPipeOption("Reelbridge_b");
        // The two directions differ only in StdMode and name, so mixing up input and output shows
        // in the 3 and the 0.
        Assert.Equal((1024, 5000000, 3, "Reelbridge_a"), (input.BlockSize, input.BufferSize, input.StdMode, input.PipeName));
        Assert.Equal((1024, 5000000, 0, "Reelbridge_b"), (output.BlockSize, output.BufferSize, output.StdMode, output.PipeName));
    }

    [Fact]
    public void TheRunnerPipesAreRegisteredWhileTheCommandBuildsOutputsFirstAndInputsLast()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        // The overrides take precedence over the Unix family chosen above. They are disposed in
        // reverse order at the end of the test, before the run itself.
        using var _ = MediaBackendSettings.Commands.Override(command => new FfmpegCommandImpWinTrelkBin(command));
        using var inputs = MediaBackendSettings.ByteInputs.Override(r => new FfmpegBytesInputsWinTrelkBin(r.Options, r.Command));
        using var outputs = MediaBackendSettings.ByteOutputs.Override(r => new FfmpegBytesOutputsWinTrelkBin(r.Options, r.Command));
        var c = run.Add<FfmpegBytesCommand>(" -map 0 -map 1");
        c.InputOptions = ["-f u8", "-f s8"];
        c.OutputOptions = ["-f u8", "-f s8"];
        run.Step();
        c.StartFfmpeg();
        // The launch itself needs Windows; what matters is what the build registered before it.
        run.RunUntil(() => run.Host.Logged("Windows only"), what: "the launch attempt");
        var runner = Assert.IsType<FfmpegCommandImpWinTrelkBin>(c.CommandImp);
        // The line names inputs first and outputs last, the reverse of the order in which their
        // pipes are registered.
        var match = Regex.Match(c.RunOptions,
            "^ -f u8 -i \"" + PIPE + "\"  -f s8 -i \"" + PIPE + "\"  -map 0 -map 1 -y  -f u8 \"" + PIPE + "\"  -f s8 \"" + PIPE + "\" $");
        Assert.True(match.Success, c.RunOptions);
        // Outputs, the standard-error pipe, then the inputs.
        Assert.Equal((5, 2), (runner.PipeOptionsCount, runner.LastPipeOptionsCount));
        SceneObject.Destroy(c.SceneObject);
        run.Step();
        // The byte threads end on their own time after the destruction, so this waits instead of
        // checking once.
        Assert.True(run.Host.RunUntil(() => MediaRun.ThreadNamesStartingWith(MediaThreads.BYTES_PREFIX).Count == 0, 10));
    }
}

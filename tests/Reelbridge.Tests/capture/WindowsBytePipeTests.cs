using System.IO.Pipes;
using System.Text.RegularExpressions;
using Orvane;
using Orvane.Testing;
using Reelbridge.Capture;

namespace Reelbridge.Tests.Capture;

/// <summary>
/// The Windows byte pipes. The direct ones run here too: the framework serves named pipes on every system,
/// so a client stands in for ffmpeg.
/// </summary>
[Collection("Engine")]
public class WindowsBytePipeTests
{
    const string PIPE = @"\\\\\.\\pipe\\(Reelbridge_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12})";

    [Fact]
    public void TheDirectInputsServeEachPipeUnderItsNameAndReleaseAServerNobodyConnectedTo()
    {
        using var host = TestHost.Start();
        var inputs = new FfmpegBytesInputsWinVeskBin(["-f u8", "-f s16le"], null);
        var text = inputs.BuildAndStart();
        var match = Regex.Match(text, "^ -f u8 -i \"" + PIPE + "\"  -f s16le -i \"" + PIPE + "\" $");
        Assert.True(match.Success, text);
        Assert.NotEqual(match.Groups[1].Value, match.Groups[2].Value);

        var sent = BytePipeTests.Bytes(3000, 5);
        inputs.AddInputBytes(sent, 0);
        using (var ffmpeg = new NamedPipeClientStream(".", match.Groups[1].Value, PipeDirection.In))
        {
            ffmpeg.Connect(5000);
            var got = new byte[sent.Length];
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
        using (var ffmpeg = new NamedPipeClientStream(".", match.Groups[1].Value, PipeDirection.Out))
        {
            ffmpeg.Connect(5000);
            ffmpeg.Write(sent);
        }
        var blocks = new List<byte[]>();
        Assert.True(host.RunUntil(() =>
        {
            while (outputs.GetOutputBytes(0) is { } block) blocks.Add(block);
            return blocks.Sum(b => b.Length) == sent.Length;
        }, 10));
        Assert.Equal(sent, blocks.SelectMany(b => b));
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
        Assert.Equal((1024, 5000000, 3, "Reelbridge_a"), (input.BlockSize, input.BufferSize, input.StdMode, input.PipeName));
        Assert.Equal((1024, 5000000, 0, "Reelbridge_b"), (output.BlockSize, output.BufferSize, output.StdMode, output.PipeName));
    }
}

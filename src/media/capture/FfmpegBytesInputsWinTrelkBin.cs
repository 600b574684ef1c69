using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows through the runner: every input is a pipe of the connector program, registered after all other
/// pipes of the command; the writer waits for the runner's stream and writes into it.
/// </summary>
public sealed class FfmpegBytesInputsWinTrelkBin : FfmpegBytesInputs
{
    const int WAIT_MS = 1;

    public FfmpegBytesInputsWinTrelkBin(string[] inputOptions, FfmpegCommand? command) : base(inputOptions, command) { }

    /// <summary>The pipe option of one input: ffmpeg reads it as a file.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption InputPipeOption(string pipeName) => new()
    {
        PipeName = pipeName,
        BlockSize = BLOCK_SIZE,
        BufferSize = BUFFER_SIZE,
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_INPUT_FILE,
    };

    // Registered here, on the main thread while the command builds, so every pipe is known before the launch.
    protected override string GenerateFileName()
    {
        var runner = Runner;
        var path = PipeNames.NewWindowsPipePath();
        runner.AddLastPipeOptions(InputPipeOption(path[PipeNames.WINDOWS_PIPE_FOLDER.Length..]));
        return path;
    }

    protected override void Write(string pipeFileName, int streamId)
    {
        var runner = Runner;
        while (!IsStop)
        {
            // The input pipes come last: after the pipes registered first and the standard-error pipe.
            var index = streamId + runner.PipeOptionsCount - runner.LastPipeOptionsCount;
            if (runner.ExecuteObj?.GetStream(index) is { } stream)
            {
                try
                {
                    StreamWrite(stream, streamId);
                }
                catch (IOException)
                {
                    IsStop = true;
                }
                return;
            }
            Thread.Sleep(WAIT_MS);
        }
    }

    FfmpegCommandImpWinTrelkBin Runner =>
        CommandObj?.CommandImp as FfmpegCommandImpWinTrelkBin
        ?? throw new InvalidOperationException("the runner byte inputs need a command on the runner command back-end");
}

using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows through the runner: every output is a pipe of the connector program, registered before the
/// launch; the reader waits for the runner's stream and reads from it.
/// </summary>
public sealed class FfmpegBytesOutputsWinTrelkBin : FfmpegBytesOutputs
{
    const int WAIT_MS = 1;

    // The runner's stream index of each output, in output order.
    readonly List<int> runnerIndexes_ = [];

    public FfmpegBytesOutputsWinTrelkBin(string[] outputOptions, FfmpegCommand? command) : base(outputOptions, command) { }

    /// <summary>The pipe option of one output: ffmpeg writes it as a file.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption OutputPipeOption(string pipeName) => new()
    {
        PipeName = pipeName,
        BlockSize = BLOCK_SIZE,
        BufferSize = BUFFER_SIZE,
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_OUTPUT_FILE,
    };

    protected override string GenerateFileName()
    {
        var runner = Runner;
        var name = PipeNames.NewName();
        lock (runnerIndexes_) runnerIndexes_.Add(runner.PipeOptionsCount);
        runner.AddPipeOptions(OutputPipeOption(name));
        return PipeNames.WINDOWS_PIPE_FOLDER + name;
    }

    protected override void Read(string pipeFileName, int streamId)
    {
        int index;
        lock (runnerIndexes_) index = runnerIndexes_[streamId];
        while (!IsEnd)
        {
            if ((CommandObj?.CommandImp as FfmpegCommandImpWinTrelkBin)?.ExecuteObj?.GetStream(index) is { CanRead: true } stream)
            {
                StreamRead(stream, streamId);
                return;
            }
            Thread.Sleep(WAIT_MS);
        }
    }

    FfmpegCommandImpWinTrelkBin Runner =>
        CommandObj?.CommandImp as FfmpegCommandImpWinTrelkBin
        ?? throw new InvalidOperationException("the runner byte outputs need a command on the runner command back-end");
}

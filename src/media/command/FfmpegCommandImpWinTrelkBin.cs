using System.Collections;
using Orvane;

namespace Reelbridge.Command;

/// <summary>
/// Windows through the runner: ffmpeg's standard error arrives over a named pipe of the connector
/// program. Other back-ends register their pipes here before the launch. It has no return code.
/// </summary>
public sealed class FfmpegCommandImpWinTrelkBin : FfmpegCommandImpBase
{
    const int READ_POLL_MS = 16;
    const int READER_JOIN_MS = 1000;

    TextReader? stdErr_;
    Thread? stdErrThread_;
    readonly StdErrLineQueue stdErrList_ = new();
    readonly List<FfmpegExecuteTrelkWin.PipeOption> pipeOptionsList_ = [];
    readonly List<FfmpegExecuteTrelkWin.PipeOption> lastPipeOptions_ = [];

    public FfmpegCommandImpWinTrelkBin(FfmpegCommand commandObj) : base(commandObj) { }

    public FfmpegExecuteTrelkWin? ExecuteObj { get; private set; }

    /// <summary>Registers a pipe that goes before the standard-error pipe.</summary>
    public void AddPipeOptions(FfmpegExecuteTrelkWin.PipeOption pipeOption) => pipeOptionsList_.Add(pipeOption);

    public int PipeOptionsCount => pipeOptionsList_.Count;

    /// <summary>Registers a pipe that goes after the standard-error pipe.</summary>
    public void AddLastPipeOptions(FfmpegExecuteTrelkWin.PipeOption pipeOption) => lastPipeOptions_.Add(pipeOption);

    public int LastPipeOptionsCount => lastPipeOptions_.Count;

    public override bool IsRunning => !LoopExit && IsAlreadyBuild;

    public override string? StdErrLine(List<string> stdErrListForGetLine) => stdErrList_.HandOut(stdErrListForGetLine);

    /// <summary>The standard-error pipe option of a launch.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption StdErrPipeOption() => new()
    {
        BlockSize = -1,
        BufferSize = 1024,
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_STDERR,
    };

    public override IEnumerator StartFfmpegCoroutine(string options)
    {
        options = ParseOptions(options);
        ExecuteObj = new FfmpegExecuteTrelkWin();
        var index = pipeOptionsList_.Count;
        pipeOptionsList_.Add(StdErrPipeOption());
        pipeOptionsList_.AddRange(lastPipeOptions_);
        ExecuteObj.Execute(true, "ffmpeg", options, pipeOptionsList_);

        Stream? stream;
        while ((stream = ExecuteObj?.GetStream(index)) is null)
        {
            if (ExecuteObj is null) yield break;
            yield return null;
        }
        stdErr_ = new StreamReader(stream);
        stdErrThread_ = new Thread(ReadStdErr) { Name = $"{MediaThreads.COMMAND_PREFIX} stderr pipe", IsBackground = true };
        stdErrThread_.Start();
    }

    void ReadStdErr()
    {
        var reader = stdErr_!;
        try
        {
            while (!LoopExit)
            {
                var pending = reader.ReadLineAsync();
                while (!pending.Wait(READ_POLL_MS))
                    if (LoopExit) return;
                var line = pending.Result;
                if (line is null)
                {
                    LoopExit = true;
                    return;
                }
                stdErrList_.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or AggregateException)
        {
            // An error escaping this thread would end the whole app; a broken pipe ends the run instead.
            LoopExit = true;
        }
    }

    public override void StopFfmpeg()
    {
        ExecuteObj?.Dispose();
        ExecuteObj = null;
        pipeOptionsList_.Clear();
        lastPipeOptions_.Clear();
        if (stdErrThread_ is { } thread)
        {
            if (!thread.Join(READER_JOIN_MS))
                Log.Warning($"FfmpegCommand \"{CommandObj.Name}\": the standard-error pipe reader did not end in time");
            stdErrThread_ = null;
        }
        stdErr_ = null;
    }
}

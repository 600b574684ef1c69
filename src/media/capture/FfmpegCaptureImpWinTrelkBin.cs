using System.Collections.Concurrent;
using Orvane;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Capture;

/// <summary>
/// Windows through the runner: each source's pipe is a pipe option of the runner command back-end, registered
/// on the main thread when the path is made (so it is in the list before ffmpeg is launched); the writer polls
/// until the runner has connected that stream and writes into it.
/// </summary>
public sealed class FfmpegCaptureImpWinTrelkBin : FfmpegCaptureImpBase
{
    /// <summary>Block size of an audio pipe.</summary>
    public const int AUDIO_BLOCK_SIZE = 1024;
    /// <summary>Buffer of an audio pipe: about a second of stereo floats at 48 kHz.</summary>
    public const int AUDIO_BUFFER_SIZE = 192000;
    const int CONNECT_POLL_MS = 1;

    readonly ConcurrentDictionary<string, int> streamIndexes_ = new();

    public FfmpegCaptureImpWinTrelkBin(FfmpegCaptureCommand captureCommand) : base(captureCommand) { }

    public override bool Reverse => true;

    /// <summary>The pipe option of a video source: whole frames per block.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption VideoPipeOption(int width, int height) => new()
    {
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_INPUT_FILE,
        BlockSize = width * height * 4,
        BufferSize = width * height * 4,
    };

    /// <summary>The pipe option of an audio source.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption AudioPipeOption() => new()
    {
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_INPUT_FILE,
        BlockSize = AUDIO_BLOCK_SIZE,
        BufferSize = AUDIO_BUFFER_SIZE,
    };

    public override string? GenerateCaptureFileNameVideo(int width, int height) => Register(VideoPipeOption(width, height));

    public override string? GenerateCaptureFileNameAudio(int sampleRate, int channels) => Register(AudioPipeOption());

    public override void WriteVideo(int streamId, string pipeFileName, int width, int height, CaptureFrames videoBuffers) =>
        Guarded(streamId, pipeFileName, stream => StreamWriteVideo(stream, streamId, videoBuffers));

    public override void WriteAudio(int streamId, string pipeFileName, int sampleRate, int channels, CaptureSamples audioBuffers) =>
        Guarded(streamId, pipeFileName, stream => StreamWriteAudio(stream, streamId, channels, audioBuffers));

    FfmpegCommandImpWinTrelkBin Runner =>
        CaptureCommand.CommandImp as FfmpegCommandImpWinTrelkBin
        ?? throw new InvalidOperationException("the runner capture back-end needs the runner command back-end");

    string Register(FfmpegExecuteTrelkWin.PipeOption option)
    {
        var runner = Runner;
        var path = PipeNames.WINDOWS_PIPE_FOLDER + option.PipeName;
        streamIndexes_[path] = runner.PipeOptionsCount;
        runner.AddPipeOptions(option);
        return path;
    }

    void Guarded(int streamId, string pipeFileName, Action<Stream> write)
    {
        try
        {
            var index = streamIndexes_[pipeFileName];
            while (!IsEnd)
            {
                if ((CaptureCommand.CommandImp as FfmpegCommandImpWinTrelkBin)?.ExecuteObj?.GetStream(index) is { CanWrite: true } stream)
                {
                    write(stream);
                    return;
                }
                Thread.Sleep(CONNECT_POLL_MS);
            }
        }
        catch (IOException e)
        {
            OnPipeClosed(streamId, e);
        }
        catch (Exception e)
        {
            // Nothing may escape a writer thread: it would end the process.
            Log.Exception(e, $"FfmpegCaptureCommand runner pipe \"{pipeFileName}\"");
            IsEnd = true;
        }
    }
}

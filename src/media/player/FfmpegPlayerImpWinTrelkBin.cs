/*
 * Runs ffprobe and the stream pipes through FfmpegExecuteTrelkWin objects, which hand back a
 * Stream for each registered pipe option by its index. The probe coroutine must finish before
 * OpenFfprobeReader is called, and CloseFfprobeReader then drops both probe objects. Building the
 * options registers a pipe per stream and notes its index in streamIndexes_; the reader threads
 * look that index up and poll until the runner has the stream or IsEnd is set.
 */
using System.Collections;
using System.Collections.Concurrent;
using Orvane;
using Reelbridge.Command;
using Reelbridge.Pipes;

namespace Reelbridge.Player;

/// <summary>
/// Windows through the runner: ffprobe's output and every stream arrive over pipes of the connector
/// program, registered with the runner command back-end before ffmpeg is launched.
/// </summary>
public sealed class FfmpegPlayerImpWinTrelkBin : FfmpegPlayerImpBase
{
    /// <summary>Block size of audio pipes.</summary>
    public const int AUDIO_BLOCK_SIZE = 1024;

    /// <summary>
    /// Stream id to the index of its pipe option in the runner; filled while options are built and
    /// read on the reader threads.
    /// </summary>
    readonly ConcurrentDictionary<int, int> streamIndexes_ = new();
    FfmpegExecuteTrelkWin? ffprobe_;
    TextReader? reader_;

    public FfmpegPlayerImpWinTrelkBin(FfmpegPlayerCommand playerCommand) : base(playerCommand) { }

    /// <summary>The pipe option carrying ffprobe's standard output.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption FfprobePipeOption() => new()
    {
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        BlockSize = -1,
        BufferSize = 1024,
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_STDOUT,
    };

    /// <summary>The pipe option of a video stream: whole frames per block.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption VideoPipeOption(int width, int height, FfmpegPipePixelFormat format = FfmpegPipePixelFormat.RGBA) => new()
    {
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        BlockSize = PipeFrameReader.FrameBytes(width, height, format),
        BufferSize = PipeFrameReader.FrameBytes(width, height, format),
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_OUTPUT_FILE,
    };

    /// <summary>The pipe option of an audio stream: one second of mono floats of buffer.</summary>
    public static FfmpegExecuteTrelkWin.PipeOption AudioPipeOption(int sampleRate) => new()
    {
        PipeName = FfmpegExecuteTrelkWin.NewPipeName(),
        BlockSize = AUDIO_BLOCK_SIZE,
        BufferSize = sampleRate * 4,
        StdMode = FfmpegExecuteTrelkWin.STD_MODE_OUTPUT_FILE,
    };

    public override IEnumerator OpenFfprobeReaderCoroutine(string inputPathAll)
    {
        ffprobe_ = new FfmpegExecuteTrelkWin();
        ffprobe_.ExecuteSingle(true, "ffprobe", "-i " + FfmpegOptionText.QuotePath(inputPathAll) + " -show_streams", FfprobePipeOption());
        // Index 0 is the one pipe option passed above. Its stream may not exist yet, so the
        // routine yields and asks again instead of blocking the caller.
        Stream? stream;
        while ((stream = ffprobe_.GetStream(0)) is null) yield return null;
        reader_ = new StreamReader(stream);
    }

    /// <summary>
    /// Hands over the reader the coroutine made; throws before that has finished and again after
    /// CloseFfprobeReader.
    /// </summary>
    public override TextReader OpenFfprobeReader(string inputPathAll) =>
        reader_ ?? throw new InvalidOperationException("the probe has not run");

    /// <summary>
    /// Clearing both fields makes a second call do nothing.
    /// </summary>
    public override void CloseFfprobeReader()
    {
        reader_?.Dispose();
        reader_ = null;
        ffprobe_?.Dispose();
        ffprobe_ = null;
    }

    public override string BuildVideoOptions(int streamId, int width, int height) =>
        " -f rawvideo -pix_fmt " + VideoPixelFormatName(streamId) + " \""
        + Register(streamId, VideoPipeOption(width, height, PlayerCommand.VideoPipePixelFormat(streamId))) + "\" ";

    /// <summary>
    /// The buffer ignores the channel count: 48000 Hz gives 192000 bytes, one second of mono but
    /// half a second of stereo.
    /// </summary>
    public override string BuildAudioOptions(int streamId, int sampleRate, int channels) =>
        " -f f32le \"" + Register(streamId, AudioPipeOption(sampleRate)) + "\" ";

    public override void ReadVideo(int streamId, int width, int height) =>
        Guarded(streamId, stream => StreamReadVideo(stream, streamId, width, height, true));

    public override void ReadAudio(int streamId, int sampleRate, int channels) =>
        Guarded(streamId, stream => StreamReadAudio(stream, streamId, true));

    // Nothing may escape a reader thread: it would end the process.
    void Guarded(int streamId, Action<Stream> read)
    {
        try
        {
            // A null stream means the player ended while waiting, so nothing is read.
            if (WaitForStream(streamId) is { } stream) read(stream);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"FfmpegPlayer runner pipe of stream {streamId}");
        }
    }

    FfmpegCommandImpWinTrelkBin Runner =>
        PlayerCommand.CommandImp as FfmpegCommandImpWinTrelkBin
        ?? throw new InvalidOperationException("the runner back-end needs the runner command back-end");

    string Register(int streamId, FfmpegExecuteTrelkWin.PipeOption option)
    {
        var runner = Runner;
        // The count is taken before the option is added, so it equals the new option's index: with
        // two registered, the third gets 2. A duplicate stream id throws before the runner's list
        // changes.
        if (!streamIndexes_.TryAdd(streamId, runner.PipeOptionsCount)) throw new InvalidOperationException($"stream {streamId} has a pipe already");
        runner.AddPipeOptions(option);
        return PipeNames.WINDOWS_PIPE_FOLDER + option.PipeName;
    }

    Stream? WaitForStream(int streamId)
    {
        var index = streamIndexes_[streamId];
        while (!IsEnd)
        {
            // The command back-end or its ExecuteObj may still be null here, which counts as not
            // ready rather than as an error.
            if ((PlayerCommand.CommandImp as FfmpegCommandImpWinTrelkBin)?.ExecuteObj?.GetStream(index) is { } stream) return stream;
            Thread.Sleep(1);
        }
        return null;
    }
}

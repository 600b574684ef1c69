using System.Collections;
using System.Globalization;
using Orvane;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Capture;

/// <summary>
/// Encodes a sequence of textures: each texture handed to <see cref="WriteTexture"/> is read back in one read
/// into an RGBA frame and queued on the one raw-video byte input, whose writer thread turns it top row first
/// as it writes; ffmpeg encodes the frames
/// with <see cref="OutputOptions"/>. Two frames wait at most, so a caller that waits for each write runs
/// at ffmpeg's speed. Every frame of a run has the size of the run's first texture; another size is
/// refused, since ffmpeg would read the raw stream out of step. A stop lets ffmpeg read the frames still in
/// the pipe and finish its output first (at most <see cref="FinishTimeout"/> seconds). Main thread.
/// </summary>
public class FfmpegWriteFromTexturesCommand : FfmpegCommand
{
    const string RAW_INPUT = " -f rawvideo -pix_fmt rgba ";
    // Frames queued beside the one being written: a caller that waits for each write runs at ffmpeg's pace, and a
    // frame of slack keeps the main thread from waiting on every hiccup of the writer.
    const int MAX_WAITING_FRAMES = 2;

    /// <summary>Options of the raw-video input: at least the frame size (-s) and usually the rate (-r).</summary>
    public string InputOptions = "";
    /// <summary>The rest of the line: encoder options and the output path.</summary>
    public string OutputOptions = "";
    /// <summary>Seconds a stop waits for ffmpeg to finish the frames it was given before it is ended.</summary>
    public float FinishTimeout = 10;

    FfmpegBytesInputs? bytesInputs_;
    Texture2D? tempTexture_;
    int runWidth_, runHeight_;
    // Frame arrays are reused once the pipe's writer has written them whole (it counts the blocks it wrote).
    readonly Stack<byte[]> freeFrames_ = new();
    readonly Queue<(long Index, byte[] Frame)> inFlight_ = new();
    long queuedThisRun_;
    bool finishing_;
    bool warnedDropping_;
    // A stop asked for in the frame of the start, which would otherwise clear it: it ends that run once it runs.
    bool stopWithStart_;
    bool endSeen_;
    long framesTaken_;
    readonly StdErrTail stdErrTail_ = new();

    /// <summary>Frames ffmpeg took from the pipe in the current run (or the last one, once it ended).</summary>
    public int FramesWritten => (int)(bytesInputs_?.BlocksWritten(0) ?? framesTaken_);

    /// <summary>The staging texture of the current run, if one was needed (for leak checks).</summary>
    internal Texture2D? StagingTexture => tempTexture_;

    /// <summary>True when no frame waits in the input queue (also without an input).</summary>
    public bool IsEmpty => bytesInputs_ is null || bytesInputs_.IsEmpty;

    protected override void Build()
    {
        RunOptions = "";
        framesTaken_ = 0;
        warnedDropping_ = false;
        endSeen_ = false;
        stdErrTail_.Clear();
        (runWidth_, runHeight_) = SizeOption(InputOptions);
        bytesInputs_ = FfmpegBytesInputs.GetNewInstance([RAW_INPUT + InputOptions], this);
        RunOptions += bytesInputs_.BuildAndStart();
        RunOptions += " " + OutputOptions;
        IsFinishedBuild = true;
    }

    protected override void Clean()
    {
        if (bytesInputs_ is { } inputs) framesTaken_ = inputs.BlocksWritten(0);
        bytesInputs_?.Dispose();
        bytesInputs_ = null;
        tempTexture_?.Destroy();
        tempTexture_ = null;
        freeFrames_.Clear();
        inFlight_.Clear();
        queuedThisRun_ = 0;
        finishing_ = false;
    }

    protected override void OnUpdate()
    {
        // A stop while ffmpeg runs first closes the input and lets ffmpeg end by itself: stopping it at once
        // would lose the frames still in the pipe and could leave the file unfinished.
        if (stopFfmpegExecuteFlag_ && IsAlreadyStart && IsRunning && !finishing_)
        {
            stopFfmpegExecuteFlag_ = false;
            finishing_ = true;
            StartRoutine(FinishThenStop());
        }
        if (startFfmpegExecuteFlag_ && stopFfmpegExecuteFlag_ && !IsAlreadyStart) stopWithStart_ = true;
        base.OnUpdate();
        if (stopWithStart_ && !startFfmpegExecuteFlag_)
        {
            stopWithStart_ = false;
            stopFfmpegExecuteFlag_ = true;
        }
        while (GetStdErrLine() is { } line) stdErrTail_.Add(line);
        ReportEnd();
    }

    // ffmpeg ended by itself: a failure says why at error level (a stop of ours ends the run before it is seen here).
    void ReportEnd()
    {
        if (endSeen_ || !IsAlreadyStart || IsRunning || CommandImp is null) return;
        endSeen_ = true;
        if (ReturnCode != 0)
            Log.Error($"FfmpegWriteFromTexturesCommand \"{Name}\": ffmpeg ended with code {ReturnCode} after taking {FramesWritten} frame(s): {stdErrTail_}");
    }

    IEnumerator FinishThenStop()
    {
        var deadline = Orvane.Time.RealtimeSinceStartup + FinishTimeout;
        while (bytesInputs_ is { IsEmpty: false, IsStop: false } && Orvane.Time.RealtimeSinceStartup < deadline) yield return null;
        bytesInputs_?.Dispose();
        while (IsRunning && Orvane.Time.RealtimeSinceStartup < deadline) yield return null;
        if (IsRunning) Log.Warning($"FfmpegWriteFromTexturesCommand \"{Name}\": ffmpeg did not finish within {FinishTimeout} s after its input closed; ending it");
        stopFfmpegExecuteFlag_ = true;
    }

    /// <summary>
    /// Routine: queues one frame made from the texture (a 2D texture, or a render texture read back through a
    /// staging texture), once the input exists and no other frame waits.
    /// </summary>
    /// <exception cref="InvalidOperationException">the texture's size differs from the run's frame size.</exception>
    public IEnumerator WriteTexture(Texture inputTexture)
    {
        ArgumentNullException.ThrowIfNull(inputTexture);
        while (bytesInputs_ is null) yield return null;
        var inputs = bytesInputs_;
        CheckSize(inputTexture);
        var length = inputTexture.Width * inputTexture.Height * 4;
        var frame = RentFrame(inputs, length);
        // The frame keeps the texture's rows bottom first; the pipe's writer turns them as it writes, off this thread.
        ReadInto(inputTexture, frame);
        if (queuedThisRun_ == 0) inputs.TurnRows(0, inputTexture.Width * 4);
        while (inputs.QueuedBlocks(0) >= MAX_WAITING_FRAMES && !inputs.IsStop) yield return null;
        if (inputs != bytesInputs_ || inputs.IsDisposed || inputs.IsStop)
        {
            if (!warnedDropping_) Log.Warning($"FfmpegWriteFromTexturesCommand \"{Name}\": the run ended (or ffmpeg closed its input) before a frame was queued; frames are dropped until the next run");
            warnedDropping_ = true;
            freeFrames_.Push(frame);
            yield break;
        }
        inputs.AddInputBytes(frame, 0);
        inFlight_.Enqueue((queuedThisRun_++, frame));
    }

    // A frame array: one the writer has written whole (it is not read again), else a new one.
    byte[] RentFrame(FfmpegBytesInputs inputs, int length)
    {
        var written = inputs.BlocksWritten(0);
        while (inFlight_.TryPeek(out var sent) && sent.Index < written)
        {
            inFlight_.Dequeue();
            freeFrames_.Push(sent.Frame);
        }
        while (freeFrames_.TryPop(out var free))
            if (free.Length == length) return free;
        return new byte[length];
    }

    // One read of the texture's pixels into the frame: a render texture straight from the device, an RGBA32 2D
    // texture from its CPU copy, any other 2D texture through the staging texture's colour conversion.
    void ReadInto(Texture input, byte[] frame)
    {
        switch (input)
        {
            case RenderTexture target:
                target.ReadRgba(frame);
                break;
            case Texture2D { Format: TextureFormat.RGBA32 } plain:
                plain.GetRawTextureData(frame);
                break;
            case Texture2D other:
                tempTexture_ ??= new Texture2D(other.Width, other.Height, TextureFormat.RGBA32, false);
                tempTexture_.SetPixels32(other.GetPixels32());
                tempTexture_.Apply();
                tempTexture_.GetRawTextureData(frame);
                break;
            default:
                throw new NotSupportedException($"FfmpegWriteFromTexturesCommand \"{Name}\": {input} is neither a 2D texture nor a render texture");
        }
    }

    void CheckSize(Texture texture)
    {
        if (runWidth_ == 0)
        {
            (runWidth_, runHeight_) = (texture.Width, texture.Height);
            return;
        }
        if (texture.Width != runWidth_ || texture.Height != runHeight_)
            throw new InvalidOperationException(
                $"FfmpegWriteFromTexturesCommand \"{Name}\": {texture} is {texture.Width}x{texture.Height}, but this run's frames are " +
                $"{runWidth_}x{runHeight_}; ffmpeg reads raw frames of one size, so the texture is refused");
    }

    // The frame size given with -s (or -video_size), 0 x 0 when none is given.
    static (int Width, int Height) SizeOption(string options)
    {
        var args = CommandSplitStatic(options);
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] is not ("-s" or "-video_size")) continue;
            var parts = args[i + 1].Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
                return (w, h);
        }
        return (0, 0);
    }
}

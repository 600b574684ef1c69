using System.Runtime.InteropServices;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// One run of a capture: makes a pipe per source, says whether game-view frames are flipped, and runs each
/// source's writer (on that source's writer thread), which copies frames and samples into the pipe at
/// real-time pace. Made per run through the media back-end factory. Main thread except the writer bodies.
/// </summary>
public abstract class FfmpegCaptureImpBase
{
    /// <summary>Seconds: the rebase step of the writers' pacing counters.</summary>
    public const float DELETE_TIME = 10;

    volatile bool isEnd_;

    protected FfmpegCaptureImpBase(FfmpegCaptureCommand captureCommand)
    {
        CaptureCommand = captureCommand;
        var sources = captureCommand.CaptureSources ?? Array.Empty<FfmpegCaptureCommand.CaptureSource>();
        AudioStreamId = Array.FindIndex(sources, s => s is { IsAudio: true });
        AudioSampleRate = AudioSettings.OutputSampleRate;
        AudioBlockFrames = AudioSettings.DspBufferSize;
        VideoStreamId = Array.FindIndex(sources, s => s is { IsVideo: true });
        DefaultFrameRate = VideoStreamId >= 0 ? sources[VideoStreamId].FrameRate : 0;
    }

    /// <summary>The run is over: writer loops leave at their next check. Never goes back to false.</summary>
    public bool IsEnd
    {
        get => isEnd_;
        set => isEnd_ = value;
    }

    public FfmpegCaptureCommand CaptureCommand { get; }

    /// <summary>Index of the first audio source; -1 when there is none.</summary>
    public int AudioStreamId { get; }

    public int AudioSampleRate { get; }

    public int AudioChannels { get; set; }

    /// <summary>Index of the first video source; -1 when there is none.</summary>
    public int VideoStreamId { get; }

    /// <summary>Frame rate of the first video source; 0 when there is none.</summary>
    public float DefaultFrameRate { get; }

    /// <summary>Sample frames per engine audio block, read at construction.</summary>
    protected int AudioBlockFrames { get; }

    /// <summary>
    /// Drains per second of the audio writer: once per frame of the first video source; without video, once
    /// per engine audio block, so audio alone is paced by the audio clock.
    /// </summary>
    public double AudioDrainRate => DefaultFrameRate > 0 ? DefaultFrameRate : (double)AudioSampleRate / Math.Max(1, AudioBlockFrames);

    // ---- virtual operations, in slot order ----

    /// <summary>Main thread: the path of a new pipe that already exists.</summary>
    public virtual string? GenerateCaptureFileName() => null;

    public virtual string? GenerateCaptureFileNameVideo(int width, int height) => GenerateCaptureFileName();

    public virtual string? GenerateCaptureFileNameAudio(int sampleRate, int channels) => GenerateCaptureFileName();

    /// <summary>Whether game-view frames are flipped top to bottom before read-back.</summary>
    public abstract bool Reverse { get; }

    /// <summary>Writer thread of a video source: returns when the run ends.</summary>
    public abstract void WriteVideo(int streamId, string pipeFileName, int width, int height, CaptureFrames videoBuffers);

    /// <summary>Writer thread of an audio source: returns when the run ends.</summary>
    public abstract void WriteAudio(int streamId, string pipeFileName, int sampleRate, int channels, CaptureSamples audioBuffers);

    /// <summary>Main thread, when the run ends or ffmpeg ended: lets writers still waiting for ffmpeg to open their pipes go.</summary>
    public virtual void ReleaseWaitingWriters() { }

    /// <summary>Main thread: a pipe whose writer never started (the run ended during its build) is removed.</summary>
    public virtual void DiscardUnusedPipe(string pipeFileName) { }

    // ---- shared ----

    /// <summary>A new back-end of the configured family for one run (the media back-end factory decides).</summary>
    public static FfmpegCaptureImpBase GetNewInstance(FfmpegCaptureCommand captureCommand) => MediaBackendSettings.CreateCaptureImp(captureCommand);

    /// <summary>
    /// Writer thread: sends the latest frame of source k at exactly its frame rate, repeating a frame when no new
    /// one was grabbed and skipping frames replaced before their turn. An I/O error passes to the caller.
    /// </summary>
    protected void StreamWriteVideo(Stream writer, int streamId, CaptureFrames videoBuffers)
    {
        var pacing = new WriterPacing(CaptureCommand.CaptureSources[streamId].FrameRate);
        var first = streamId == VideoStreamId;
        while (!IsEnd)
        {
            var frame = videoBuffers.BeginWrite(streamId, out var isNew);
            if (frame is null)
            {
                Thread.Sleep(1);
                continue;
            }
            try
            {
                if (writer.CanWrite) writer.Write(frame, 0, frame.Length);
            }
            finally
            {
                videoBuffers.EndWrite(streamId, frame);
            }
            if (first)
            {
                // The first frame of the first video stream is time zero of the file: sound heard before it is dropped.
                first = false;
                CaptureCommand.OnRecordingStarted(this);
            }
            CaptureCommand.CountFrameWritten(isNew);
            pacing.Next(() => IsEnd);
        }
    }

    /// <summary>
    /// Writer thread: once per drain period sends every sample waiting for source k as little-endian floats.
    /// The samples are taken out under the list's lock and written after it, so a full pipe never holds up the
    /// engine's audio thread. An I/O error passes to the caller.
    /// </summary>
    protected void StreamWriteAudio(Stream writer, int streamId, CaptureSamples audioBuffers)
    {
        var pacing = new WriterPacing(AudioDrainRate);
        var samples = Array.Empty<float>();
        var bytes = Array.Empty<byte>();
        // Audio alone starts the file when ffmpeg opens its pipe.
        if (VideoStreamId < 0) audioBuffers.Discard(streamId);
        while (!IsEnd)
        {
            var count = audioBuffers.Drain(streamId, ref samples);
            if (count == 0)
            {
                Thread.Sleep(0);
                continue;
            }
            if (writer.CanWrite)
            {
                if (bytes.Length < count * 4) bytes = new byte[samples.Length * 4];
                var span = bytes.AsSpan(0, count * 4);
                if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(samples.AsSpan(0, count)).CopyTo(span);
                else
                    for (var i = 0; i < count; i++)
                        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], samples[i]);
                writer.Write(span);
            }
            pacing.Next(() => IsEnd);
        }
    }

    /// <summary>Writer thread: the pipe of a source broke (ffmpeg ended or failed); the whole run ends.</summary>
    protected void OnPipeClosed(int streamId, IOException error)
    {
        if (!IsEnd) Log.Info($"FfmpegCaptureCommand \"{CaptureCommand.Name}\": the pipe of source {streamId} was closed ({error.Message}); the capture ends");
        IsEnd = true;
    }
}

using System.Diagnostics;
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

    // A writer waiting for a frame or a sample looks again this often, so an end is seen without a signal.
    const int WAIT_SLICE_MS = 50;
    // A source that sends nothing for this long is silent (stopped, or a one-shot that ended): silence stands in.
    const int SILENT_AFTER_MS = 100;
    // The audio writer's lead or lag on the wall clock is smoothed over this long, so block jitter moves nothing.
    const double DRIFT_SMOOTHING_MS = 2000;
    // ffmpeg's start-up (encoder and output opening) may hold the first video writer this long in all, within this
    // much of the first write, without the recording repeating frames for it; an encoder that stays slow is not start-up.
    const double START_UP_GRACE_MS = 300;
    const double START_UP_SECONDS = 1;
    // A video turn closes this part of an interval after it is due.
    const double TURN_CLOSES_UNITS = 0.95;
    // A video writer this far behind its schedule has an encoder slower than real time.
    const double BEHIND_WARNING_SECONDS = 1;
    // Before time zero, an audio input ffmpeg opens first gets silence at this pace, one engine block at a time.
    const int PREROLL_BLOCKS_AHEAD = 1;

    volatile bool isEnd_;
    volatile bool inputsEnded_;
    volatile bool recordingStarted_;
    long recordingStartTicks_;
    // How far time zero moved on after it was set (ffmpeg's start-up held the first video writer), Stopwatch ticks.
    long timeZeroShiftTicks_;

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
    /// The inputs are ending (a stop was asked for): writers send what is due up to now, the video writers the
    /// frames their schedule still owes, the audio writers every sample received, then close their pipes, so
    /// ffmpeg sees the end of every input and finishes the file. Never goes back to false.
    /// </summary>
    public bool InputsEnded => inputsEnded_;

    /// <summary>Any thread: asks the writers to end their inputs (see <see cref="InputsEnded"/>).</summary>
    public void EndInputs() => inputsEnded_ = true;

    /// <summary>The first frame of the first video source went out: time zero of the recording.</summary>
    public bool RecordingStarted => recordingStarted_;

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
    /// one was grabbed and skipping frames replaced before their turn. The schedule is set by the arrival of the
    /// first frame, and each frame goes out when it arrives within half an interval of its turn, so grabs and
    /// sends do not beat against each other. A writer held up by ffmpeg catches up with the latest frame, so the
    /// recording keeps its length (and says once that the encoder is behind). An I/O error passes to the caller.
    /// </summary>
    protected void StreamWriteVideo(Stream writer, int streamId, CaptureFrames videoBuffers)
    {
        var rate = CaptureCommand.CaptureSources[streamId].FrameRate;
        var pacing = new WriterPacing(rate);
        var intervalMs = 1000 / rate;
        var isTimeZero = streamId == VideoStreamId;
        var sent = 0L;
        var firstSent = 0L;
        var warned = false;
        var forgivenMs = 0.0;
        bool Ending() => IsEnd || InputsEnded;
        while (!Ending())
        {
            if (sent > 0)
            {
                // The next turn opens half an interval early and closes almost an interval late: a grab held up by a slow
                // engine frame still goes out in its own turn, and the grabs after it catch up.
                pacing.Next(Ending, earlyUnits: 0.5);
                // A grab due about now may still be on its way: it gets until the turn closes, in slices, so an end is seen.
                while (!Ending() && pacing.MsUntilNext(TURN_CLOSES_UNITS) is var left && left > 0
                       && !videoBuffers.WaitForNew(streamId, (int)Math.Min(left, WAIT_SLICE_MS))) { }
                if (Ending()) break;
            }
            var frame = videoBuffers.BeginWrite(streamId, out var isNew, out var grabTicks, out var storeTicks);
            if (frame is null)
            {
                videoBuffers.WaitForNew(streamId, WAIT_SLICE_MS);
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
            CaptureCommand.CountFrameWritten(isNew);
            if (sent++ == 0)
            {
                firstSent = Stopwatch.GetTimestamp();
                // Turns keep the phase of the frames' arrivals. Whole turns ffmpeg kept the first write waiting (its
                // start-up) are not owed: they would go out as copies of one grab; time zero moves on by as much.
                var sinceStore = Stopwatch.GetElapsedTime(storeTicks).TotalMilliseconds;
                var waited = Math.Floor(sinceStore / intervalMs) * intervalMs;
                pacing.Restart(-(sinceStore - waited));
                if (isTimeZero) StartRecording(grabTicks + (long)(waited * Stopwatch.Frequency / 1000));
            }
            else if (isTimeZero && pacing.Behind is var stalled and > 0 && Stopwatch.GetElapsedTime(firstSent).TotalSeconds < START_UP_SECONDS
                     && forgivenMs + stalled * intervalMs <= START_UP_GRACE_MS)
            {
                // Still in ffmpeg's start-up (its encoder and output opening): turns it kept the writer waiting would
                // go out as copies of one grab. Time zero moves on by them instead, for the sound as well.
                pacing.MoveOn(stalled);
                forgivenMs += stalled * intervalMs;
                Interlocked.Add(ref timeZeroShiftTicks_, (long)(stalled * intervalMs * Stopwatch.Frequency / 1000));
            }
            else if (!warned && pacing.Behind > rate * BEHIND_WARNING_SECONDS)
            {
                warned = true;
                var measured = sent / Stopwatch.GetElapsedTime(firstSent).TotalSeconds;
                Log.Warning($"FfmpegCaptureCommand \"{CaptureCommand.Name}\": ffmpeg takes source {streamId} at {measured:0.#} fps of {rate}; the encoder is slower than real time, so frames are repeated to keep the recording's time and the stop waits for ffmpeg to catch up");
            }
        }
        if (IsEnd || sent == 0) return;
        // The frames the schedule still owes up to the stop: the file keeps the length of the recording.
        for (var owed = pacing.Behind; owed > 0 && !IsEnd; owed--)
        {
            var frame = videoBuffers.BeginWrite(streamId, out var isNew, out _, out _);
            if (frame is null) break;
            try
            {
                if (writer.CanWrite) writer.Write(frame, 0, frame.Length);
            }
            finally
            {
                videoBuffers.EndWrite(streamId, frame);
            }
            CaptureCommand.CountFrameWritten(isNew);
        }
    }

    // Time zero: the sound that arrived before the first frame was grabbed is dropped, in every audio source.
    void StartRecording(long grabTicks)
    {
        CaptureCommand.OnRecordingStarted(this, grabTicks);
        recordingStartTicks_ = grabTicks;
        recordingStarted_ = true;
    }

    /// <summary>
    /// Writer thread: sends every sample of source k as little-endian floats as it arrives. Samples are taken out
    /// under the source's lock and written after it, so a full pipe never holds up the engine's audio thread.
    /// Nothing goes out before time zero except, when ffmpeg opened this input first (it reads it before it
    /// reaches the video), silence at the engine's pace, whose length is then left out of the sound that follows.
    /// A source that sends nothing (stopped, a one-shot sound that ended) is covered with silence, so the other
    /// inputs never wait for it. At the end of the inputs every sample received is written. An I/O error passes
    /// to the caller.
    /// </summary>
    protected void StreamWriteAudio(Stream writer, int streamId, int channels, CaptureSamples audioBuffers)
    {
        var samples = Array.Empty<float>();
        var bytes = Array.Empty<byte>();
        var framesPerMs = AudioSampleRate / 1000.0;
        var blockMs = AudioBlockFrames / framesPerMs;
        void Send(int count, bool silence)
        {
            if (!writer.CanWrite || count <= 0) return;
            if (samples.Length < count) samples = new float[count];
            if (bytes.Length < count * 4) bytes = new byte[samples.Length * 4];
            var span = bytes.AsSpan(0, count * 4);
            if (silence) span.Clear();
            else if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(samples.AsSpan(0, count)).CopyTo(span);
            else
                for (var i = 0; i < count; i++)
                    System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], samples[i]);
            writer.Write(span);
        }

        long skip = 0;
        // Stream time 0 as Stopwatch ticks: the first frame's grab, or for audio alone the moment ffmpeg opened the pipe.
        long zeroTicks;
        if (VideoStreamId < 0)
        {
            audioBuffers.Discard(streamId);
            zeroTicks = Stopwatch.GetTimestamp();
        }
        else
        {
            // ffmpeg opened this input before the video: it wants some sound before it reaches the video input.
            var preroll = Stopwatch.StartNew();
            long prerollFrames = 0;
            while (!recordingStarted_ && !IsEnd && !InputsEnded)
            {
                var due = (long)((preroll.Elapsed.TotalMilliseconds / blockMs + PREROLL_BLOCKS_AHEAD)) * AudioBlockFrames;
                if (due > prerollFrames)
                {
                    Send((int)(due - prerollFrames) * channels, silence: true);
                    prerollFrames = due;
                }
                Thread.Sleep((int)Math.Ceiling(blockMs));
            }
            // Ended before any frame went out: the recording has no time zero, so no sound either.
            if (!recordingStarted_) return;
            skip = prerollFrames * channels;
            zeroTicks = recordingStartTicks_;
        }

        // The stream keeps the wall clock, as the video writers do: real time t stands for the position (t - time zero)
        // x rate. An audio device runs a little fast or slow, so the sound is moved back onto that clock whenever its
        // smoothed lead or lag passes a block; a silent spell is filled with silence up to it. The silence written
        // before time zero stands for the first moments after it (that many samples are skipped).
        var streamFrames = skip / channels;
        long Position() => streamFrames - skip / channels;
        long WallAt(long ticks) => (long)(Stopwatch.GetElapsedTime(zeroTicks, ticks).TotalMilliseconds * framesPerMs);
        void MoveTo(long target)
        {
            var delta = target - Position();
            if (delta < 0)
            {
                skip += -delta * channels;
                return;
            }
            var cancelled = Math.Min(skip / channels, delta);
            skip -= cancelled * channels;
            delta -= cancelled;
            if (delta <= 0) return;
            Send((int)delta * channels, silence: true);
            streamFrames += delta;
        }
        var lastArrivalSeen = zeroTicks;
        bool IsSilent(long now) => Stopwatch.GetElapsedTime(lastArrivalSeen, now).TotalMilliseconds >= SILENT_AFTER_MS;
        double drift = 0;

        long shiftApplied = 0;
        while (!IsEnd)
        {
            if (Interlocked.Read(ref timeZeroShiftTicks_) is var shift && shift > shiftApplied)
            {
                // Time zero moved on: as much sound as it moved is left out.
                var moved = shift - shiftApplied;
                shiftApplied = shift;
                zeroTicks += moved;
                skip += (long)(Stopwatch.GetElapsedTime(0, moved).TotalMilliseconds * framesPerMs) * channels;
            }
            var ending = InputsEnded;
            if (!ending && !audioBuffers.WaitForSamples(streamId, WAIT_SLICE_MS))
            {
                // Silence stands in for the source up to now, where a block that arrived now would begin.
                var now = Stopwatch.GetTimestamp();
                if (IsSilent(now) && WallAt(now) > Position()) MoveTo(WallAt(now));
                continue;
            }
            var count = audioBuffers.Drain(streamId, ref samples, out var firstArrival, out var lastArrival);
            if (count > 0)
            {
                // A source that resumes after a silent spell begins where its first block arrived.
                if (Stopwatch.GetElapsedTime(lastArrivalSeen, firstArrival).TotalMilliseconds >= SILENT_AFTER_MS) MoveTo(WallAt(firstArrival));
                var skipped = (int)Math.Min(skip, count);
                skip -= skipped;
                if (skipped > 0) Array.Copy(samples, skipped, samples, 0, count - skipped);
                Send(count - skipped, silence: false);
                streamFrames += (count - skipped) / channels;
                lastArrivalSeen = lastArrival;
                var chunkFrames = count / channels;
                var lead = Position() - (WallAt(lastArrival) + Math.Min(AudioBlockFrames, chunkFrames));
                drift += (lead - drift) * Math.Min(1, chunkFrames / framesPerMs / DRIFT_SMOOTHING_MS);
                if (Math.Abs(drift) > AudioBlockFrames)
                {
                    MoveTo(Position() - (long)drift);
                    drift = 0;
                }
            }
            if (ending)
            {
                var now = Stopwatch.GetTimestamp();
                if (IsSilent(now) && WallAt(now) > Position()) MoveTo(WallAt(now));
                return;
            }
        }
    }

    /// <summary>Writer thread: the pipe of a source broke (ffmpeg ended or failed); the whole run ends.</summary>
    protected void OnPipeClosed(int streamId, IOException error)
    {
        if (!IsEnd) Log.Info($"FfmpegCaptureCommand \"{CaptureCommand.Name}\": the pipe of source {streamId} was closed ({error.Message}); the capture ends");
        IsEnd = true;
    }
}

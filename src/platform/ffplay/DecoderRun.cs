using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// One ffmpeg child decoding the input from a position: pictures as RGBA into one held FIFO, samples as
/// f32le into a second. A reader thread per FIFO fills the playback's frame queue and audio ring (the audio
/// one reads eagerly, so a full picture queue never stalls the child on its audio); a third thread reads
/// ffmpeg's messages into the log and learns from the output dump the size and rate pictures come in. When
/// the child ends, that thread releases the FIFOs, so both readers see their end.
/// </summary>
public sealed partial class DecoderRun
{
    // Bounds for the ends of the threads once the child is gone: they only have to drain a pipe.
    const int JOIN_TIMEOUT_MS = 3000;
    // The reader's waits (output size, a full ring) look at the stop flag this often.
    const int WAIT_STEP_MS = 2;
    const int AUDIO_READ_BYTES = 16384;

    readonly DecoderSettings settings_;
    readonly int playbackId_;
    readonly FrameQueue frames_;
    readonly AudioRing? ring_;
    readonly PlaybackLog log_;
    readonly ChildProcess child_;
    readonly HeldFifo? videoFifo_, audioFifo_;
    readonly List<Thread> threads_ = [];
    readonly ManualResetEventSlim outputKnown_ = new();
    volatile bool aborted_, stopping_;
    bool joined_;
    volatile bool childGone_;
    volatile bool videoEnded_, audioEnded_;
    volatile int exitCode_ = -1;
    int outWidth_, outHeight_;
    double outRate_;
    long framesRead_;

    DecoderRun(DecoderSettings settings, FrameQueue frames, AudioRing? ring, PlaybackLog log, ChildProcess child, HeldFifo? video, HeldFifo? audio, int playbackId)
    {
        playbackId_ = playbackId;
        settings_ = settings;
        frames_ = frames;
        ring_ = ring;
        log_ = log;
        child_ = child;
        videoFifo_ = video;
        audioFifo_ = audio;
        videoEnded_ = video is null;
        audioEnded_ = audio is null;
    }

    /// <summary>The settings the child runs with.</summary>
    public DecoderSettings Settings => settings_;

    /// <summary>Both outputs have ended (the child is gone and the FIFOs are drained).</summary>
    public bool Ended => videoEnded_ && audioEnded_;

    /// <summary>The child's exit value once it ended; -1 before.</summary>
    public int ExitCode => exitCode_;

    /// <summary>Pictures read so far.</summary>
    public long FramesRead => Interlocked.Read(ref framesRead_);

    /// <summary>The picture size of the output once ffmpeg has told it; (0, 0) before.</summary>
    public (int Width, int Height) OutputSize => (Volatile.Read(ref outWidth_), Volatile.Read(ref outHeight_));

    /// <summary>
    /// Starts the child and the thread of its messages; the readers start with <see cref="BeginReading"/>, once
    /// the queues are the new run's (until then the child waits on its full pipes).
    /// </summary>
    /// <exception cref="IOException">a FIFO could not be made or the child could not be started (nothing is left behind).</exception>
    public static DecoderRun Launch(DecoderSettings settings, FrameQueue frames, AudioRing? ring, PlaybackLog log, int playbackId, PipeInput? pipe = null)
    {
        HeldFifo? video = null, audio = null;
        try
        {
            if (settings.VideoMap is not null) video = HeldFifo.Make("ffplay-video");
            if (settings.AudioMap is not null && ring is not null) audio = HeldFifo.Make("ffplay-audio");
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            video?.Dispose();
            throw new IOException($"the decoder's pipes could not be made: {e.Message}", e);
        }
        ChildProcess child;
        var args = settings.Arguments(video?.Path, audio?.Path);
        try
        {
            child = ChildProcess.Start(new ChildProcessStart
            {
                Program = "ffmpeg", Arguments = args, Redirect = pipe is null ? ChildStreams.Error : ChildStreams.Error | ChildStreams.Input,
            });
        }
        catch (ChildProcessStartException e)
        {
            video?.Dispose();
            audio?.Dispose();
            throw new IOException($"ffmpeg could not be started: {e.Reason}", e);
        }
        log.Write(FfplayArguments.Severity("verbose"), "ffmpeg " + string.Join(' ', args));
        pipe?.Attach(child.StandardInput);
        var run = new DecoderRun(settings, frames, ring, log, child, video, audio, playbackId);
        run.StartThread($"{FfplayEngineThreads.PREFIX} {playbackId} messages", run.ReadMessages);
        return run;
    }

    /// <summary>Starts the readers that fill the queues.</summary>
    public void BeginReading()
    {
        if (videoFifo_ is { } video) StartThread($"{FfplayEngineThreads.PREFIX} {playbackId_} video", () => ReadVideo(video));
        if (audioFifo_ is { } audio)
        {
            ring_!.BeginRun(settings_.Position, settings_.Serial);
            StartThread($"{FfplayEngineThreads.PREFIX} {playbackId_} audio", () => ReadAudio(audio));
        }
    }

    void StartThread(string name, Action body)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                Log.Exception(e, name);
            }
        }) { Name = name, IsBackground = true };
        threads_.Add(thread);
        thread.Start();
    }

    /// <summary>
    /// The playback is being stopped: what the child says from now on (an input cut off by the stop, say) is the
    /// stop's doing, not a fault, and is logged below error level. Any thread.
    /// </summary>
    public void MarkStopping() => stopping_ = true;

    /// <summary>Ends the run at once: the child is killed, the threads end and the FIFOs are gone when this returns.</summary>
    public void Abort()
    {
        aborted_ = true;
        child_.Kill();
        Join();
    }

    /// <summary>Waits for the threads of a run whose child has ended and releases what is left.</summary>
    public void Join()
    {
        if (joined_) return;
        joined_ = true;
        foreach (var thread in threads_)
            if (!thread.Join(JOIN_TIMEOUT_MS)) log_.Error($"the thread \"{thread.Name}\" did not end in time");
        videoFifo_?.Dispose();
        audioFifo_?.Dispose();
        child_.Dispose();
        outputKnown_.Dispose();
    }

    [GeneratedRegex(@"\[(panic|fatal|error|warning|info|verbose|debug|trace)\] ")]
    private static partial Regex LevelTag();

    [GeneratedRegex(@", (\d+)x(\d+)[ ,\[]")]
    private static partial Regex SizePattern();

    [GeneratedRegex(@"(\d+(?:\.\d+)?)(k?) fps")]
    private static partial Regex RatePattern();

    void ReadMessages()
    {
        var inOutput = false;
        try
        {
            while (child_.StandardError.ReadLine() is { } line)
            {
                var tag = LevelTag().Match(line);
                var severity = tag.Success ? FfplayArguments.Severity(tag.Groups[1].Value) : FfplayArguments.Severity("info");
                var text = tag.Success ? line.Remove(tag.Index, tag.Length) : line;
                if ((stopping_ || aborted_) && severity < FfplayArguments.Severity("info"))
                {
                    severity = FfplayArguments.Severity("info");
                    text += " (after the stop)";
                }
                // ffmpeg's own information (its stream dumps) is the decoder's business: shown from "verbose" on.
                log_.Write(severity >= FfplayArguments.Severity("info") ? Math.Max(severity, FfplayArguments.Severity("verbose")) : severity, text);
                if (text.StartsWith("Output #", StringComparison.Ordinal)) inOutput = true;
                else if (inOutput && !outputKnown_.IsSet && text.Contains("Video:", StringComparison.Ordinal)) LearnOutput(text);
            }
        }
        catch (IOException)
        {
            // The pipe broke with the child; what was read is logged.
        }
        child_.WaitForExit(Timeout.Infinite);
        exitCode_ = child_.ExitCode ?? -1;
        childGone_ = true;
        if (exitCode_ != 0 && !aborted_) log_.Error($"ffmpeg ended with {exitCode_}");
        videoFifo_?.ReleaseHolder();
        audioFifo_?.ReleaseHolder();
    }

    void LearnOutput(string line)
    {
        var size = SizePattern().Match(line);
        if (!size.Success) return;
        var rate = RatePattern().Match(line);
        var fps = rate.Success ? double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture) * (rate.Groups[2].Value == "k" ? 1000 : 1) : 0;
        outRate_ = settings_.FrameRate > 0 ? settings_.FrameRate : fps > 0 ? fps : 25;
        Volatile.Write(ref outWidth_, int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture));
        Volatile.Write(ref outHeight_, int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
        outputKnown_.Set();
    }

    void ReadVideo(HeldFifo fifo)
    {
        try
        {
            while (!outputKnown_.Wait(WAIT_STEP_MS * 10))
                if (aborted_ || childGone_) return;
            var (width, height) = OutputSize;
            var stream = fifo.ReadSide;
            for (long n = 0; ; n++)
            {
                var frame = frames_.Rent(width, height, () => aborted_);
                if (frame is null) return;
                if (!ReadWhole(stream, frame.Data))
                {
                    frames_.Return(frame);
                    return;
                }
                if (n == 0) fifo.DeleteFile();
                frame.Pts = settings_.Position + n / outRate_;
                frame.Duration = 1 / outRate_;
                frame.Serial = settings_.Serial;
                if (aborted_)
                {
                    frames_.Return(frame);
                    return;
                }
                frames_.Push(frame);
                Interlocked.Increment(ref framesRead_);
            }
        }
        finally
        {
            videoEnded_ = true;
        }
    }

    void ReadAudio(HeldFifo fifo)
    {
        var bytes = new byte[AUDIO_READ_BYTES + 3];
        var carry = 0;
        var first = true;
        try
        {
            while (!aborted_)
            {
                var n = fifo.ReadSide.Read(bytes, carry, AUDIO_READ_BYTES);
                if (n <= 0) return;
                if (first)
                {
                    fifo.DeleteFile();
                    first = false;
                }
                var total = carry + n;
                var whole = total / 4 * 4;
                var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole));
                while (samples.Length > 0)
                {
                    var taken = ring_!.Write(samples);
                    samples = samples[taken..];
                    if (taken > 0) continue;
                    if (aborted_) return;
                    Thread.Sleep(WAIT_STEP_MS);
                }
                carry = total - whole;
                bytes.AsSpan(whole, carry).CopyTo(bytes);
            }
        }
        finally
        {
            audioEnded_ = true;
        }
    }

    static bool ReadWhole(Stream stream, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }
}

using System.Diagnostics;
using System.Globalization;
using Orvane.Platform.Native;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// One playback under one id. <see cref="Run"/> (the caller's player thread) reads the arguments, probes a
/// seekable input, and runs one decoder child after another: the first from the start position, then one
/// per seek, loop, stream switch or buffer resize, each with a new serial so nothing decoded before it is
/// shown or heard. The display (<see cref="Refresh"/>, from the event pump) shows the picture that is due
/// against the master clock: the audio clock where there is audio, an external clock otherwise; late
/// pictures are dropped and early ones held. The audio callback (<see cref="GetAudio"/>) takes samples
/// from the ring without ever waiting. Controls come from the main thread.
/// </summary>
public sealed class FfplayPlayback
{
    // How much decoded audio may wait: enough to ride out a slow picture, bounded for memory.
    const double AUDIO_RING_SECONDS = 3;
    // A picture is due this much before its time: the display runs every millisecond.
    const double EARLY_TOLERANCE_SECONDS = 0.001;
    // With audio coming, pictures after the first wait this long for the audio clock, then follow the external one.
    const double AUDIO_START_WAIT_SECONDS = 1;
    // Queued pictures or samples nobody takes for this long (no display, no audio callback) do not hold the end.
    const double CONSUMER_STALL_SECONDS = 1;
    // The control loop looks at its requests and the decoder this often when nothing wakes it.
    const int CONTROL_POLL_MS = 5;
    // Output frame rates outside this range are a stream's time base, not its rate: the stream's own timing is kept.
    const double MAX_SANE_FRAME_RATE = 240;
    const string PIPE_SEEK_REFUSED = "the input is a pipe: seek refused";
    // A pipe's streams are probed on its first bytes: little enough for a quick start, doubled while no stream shows.
    const long PIPE_PROBE_START_BYTES = 32 * 1024;
    const long PIPE_PROBE_MAX_BYTES = 2 * 1024 * 1024;

    readonly object gate_ = new();
    readonly Stopwatch wall_ = Stopwatch.StartNew();
    readonly FrameQueue frames_ = new();
    readonly PlaybackClock audioClock_, externalClock_;
    readonly FfplayStartSettings start_;
    readonly PlaybackLog log_;

    FfplayOptions options_ = new();
    ProbedMedia? media_;
    bool isPipe_;
    List<ProbedMedia.Stream> videoStreams_ = [], audioStreams_ = [];
    int videoChoice_, audioChoice_;
    string? videoMap_, audioMap_;
    AudioRing? ring_;
    DecoderRun? run_;
    PipeInput? pipe_;

    volatile bool running_, stopRequested_, paused_, muted_;
    volatile int serial_, loop_ = 1, volume_ = 100;
    volatile int frameWidth_, frameHeight_;
    double? seekTarget_;
    bool restartRequested_, stepPending_, shownSinceRestart_, playedAnything_;
    double firstShownAt_ = double.NaN;
    IntPtr buffer_;
    int bufferWidth_, bufferHeight_;
    long shown_, dropped_, held_, onTime_;
    int restarts_;
    double lastShownPts_ = double.NaN, lastHeldPts_ = double.NaN;
    VideoFrame? unbuffered_;
    double lastRefreshAt_, lastAudioPullAt_;

    /// <summary>A playback that will log to the file at logPath (none when null) and take the given settings.</summary>
    public FfplayPlayback(int id, FfplayStartSettings start, string? logPath)
    {
        Id = id;
        start_ = start;
        log_ = new PlaybackLog(id, logPath);
        audioClock_ = new PlaybackClock(Now);
        externalClock_ = new PlaybackClock(Now);
    }

    /// <summary>The id the playback was started under.</summary>
    public int Id { get; }

    double Now() => wall_.Elapsed.TotalSeconds;

    // ---- queries (any thread) ----

    /// <summary>True from the start of <see cref="Run"/> until the playback has ended.</summary>
    public bool IsRunning => running_;

    /// <summary>An audio stream is being played.</summary>
    public bool HasAudio => ring_ is not null;

    /// <summary>A video stream is being played.</summary>
    public bool HasVideo => videoMap_ is not null;

    /// <summary>Width of the pictures written out; 0 until the first one is known.</summary>
    public int FrameWidth => frameWidth_;

    /// <summary>Height of the pictures written out; 0 until the first one is known.</summary>
    public int FrameHeight => frameHeight_;

    /// <summary>Seconds, as probed; 0 before the probe and for a live input.</summary>
    public double Duration => media_?.Duration ?? 0;

    /// <summary>The media has chapters to seek between.</summary>
    public bool HasChapters => media_?.Chapters.Count > 0;

    /// <summary>1 paused, 0 playing, -1 when not running.</summary>
    public int Paused => running_ ? (paused_ ? 1 : 0) : -1;

    /// <summary>Audio is silenced (the clock still runs).</summary>
    public bool Muted => muted_;

    /// <summary>Plays left: 0 for ever, 1 for the last one.</summary>
    public int Loop => loop_;

    /// <summary>The master clock in seconds from the start of the media; NaN while there is none.</summary>
    public double MasterClock => Master(serial_);

    /// <summary>Pictures shown, dropped and held so far, and restarts; a consistent snapshot.</summary>
    public PlaybackCounters Counters
    {
        get { lock (gate_) return new PlaybackCounters(shown_, dropped_, held_, onTime_, restarts_, lastShownPts_); }
    }

    // ---- the player thread ----

    /// <summary>Runs the whole playback; returns 0 at its end or after a stop, non-zero when it could not play.</summary>
    public int Run(IReadOnlyList<string> argv)
    {
        try
        {
            return Play(argv);
        }
        finally
        {
            running_ = false;
            run_?.Abort();
            run_ = null;
            pipe_?.Dispose();
            log_.Dispose();
        }
    }

    int Play(IReadOnlyList<string> argv)
    {
        try
        {
            options_ = FfplayArguments.Parse(argv);
        }
        catch (FfplayArgumentException e)
        {
            log_.Error(e.Message);
            return 1;
        }
        log_.SetLevel(options_.LogLevel);
        loop_ = options_.Loop;
        volume_ = options_.Volume;
        var input = options_.Input!;
        isPipe_ = input == "-" || input.StartsWith("pipe:", StringComparison.Ordinal) || (!OperatingSystem.IsWindows() && Libc.IsFifo(input));
        if (!isPipe_)
        {
            media_ = MediaProbe.Run(options_, () => stopRequested_, out var error);
            if (media_ is null)
            {
                if (stopRequested_) return 0;
                log_.Error($"{input}: {error}");
                return 1;
            }
            ChooseStreams(media_);
        }
        else if (input is "-" || input.StartsWith("pipe:", StringComparison.Ordinal))
        {
            // A descriptor is read once, by the decoder: nothing probes it first.
            videoMap_ = options_.NoVideo ? null : options_.VideoStream ?? "v:0";
            audioMap_ = options_.NoAudio ? null : options_.AudioStream ?? "a:0";
        }
        else
        {
            // A FIFO's first bytes are probed, so only the kinds it carries are asked of the decoder.
            try
            {
                pipe_ = PipeInput.Open(input, log_, Id);
            }
            catch (IOException e)
            {
                log_.Error(e.Message);
                return 1;
            }
            var probed = ProbePipeStart(input);
            if (probed is null)
            {
                if (stopRequested_) return 0;
                return 1;
            }
            ChooseStreams(probed);
        }
        if (audioMap_ is not null)
            ring_ = new AudioRing(AudioRate, AudioChannels, AUDIO_RING_SECONDS);
        if (videoMap_ is null && audioMap_ is null)
        {
            log_.Error($"{input}: no stream to play");
            return 1;
        }
        log_.Info($"playing \"{input}\"" + (media_ is { } m ? $", {m.Duration.ToString("0.###", CultureInfo.InvariantCulture)} s, {m.Chapters.Count} chapters" : " (a pipe: no seeking)"));
        running_ = true;
        return Control(Math.Max(0, options_.StartSeconds));
    }

    int AudioRate => start_.SampleRate > 0 ? start_.SampleRate : 48000;

    int AudioChannels => start_.Channels > 0 ? start_.Channels : 2;

    void ChooseStreams(ProbedMedia media)
    {
        videoStreams_ = media.OfType("video");
        audioStreams_ = media.OfType("audio");
        if (!options_.NoVideo && videoStreams_.Count > 0)
        {
            videoChoice_ = Pick(videoStreams_, options_.VideoStream, "v");
            videoMap_ = videoStreams_[videoChoice_].Index.ToString(CultureInfo.InvariantCulture);
        }
        if (!options_.NoAudio && audioStreams_.Count > 0)
        {
            audioChoice_ = Pick(audioStreams_, options_.AudioStream, "a");
            audioMap_ = audioStreams_[audioChoice_].Index.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The streams of a FIFO input, from a probe of its first bytes: more are waited for while the probe finds no
    // stream, up to a bound. Null when the probe failed (logged) or a stop came.
    ProbedMedia? ProbePipeStart(string input)
    {
        string? error = null;
        for (var want = PIPE_PROBE_START_BYTES; ; want *= 2)
        {
            if (!pipe_!.WaitForBytes(want, () => stopRequested_)) return null;
            var sample = Path.Combine(Path.GetTempPath(), $"ffplay-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            ProbedMedia? probed;
            try
            {
                pipe_.SaveStart(sample);
                probed = MediaProbe.Run(options_, sample, () => stopRequested_, out error);
            }
            finally
            {
                File.Delete(sample);
            }
            if (stopRequested_) return null;
            if (probed is not null && (probed.OfType("video").Count > 0 || probed.OfType("audio").Count > 0)) return probed;
            if (pipe_.Ended || want >= PIPE_PROBE_MAX_BYTES)
            {
                log_.Error($"{input}: no stream found in its first {want / 1024} KiB" + (error is null ? "" : $": {error}"));
                return null;
            }
        }
    }

    // The wanted stream: an absolute index, or "a:N" / "v:N" counting that kind; the first one otherwise.
    int Pick(List<ProbedMedia.Stream> streams, string? wanted, string kind)
    {
        if (wanted is null) return 0;
        if (int.TryParse(wanted, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            var at = streams.FindIndex(s => s.Index == index);
            if (at >= 0) return at;
        }
        else if (wanted.StartsWith(kind + ":", StringComparison.Ordinal)
                 && int.TryParse(wanted[2..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var nth) && nth >= 0 && nth < streams.Count)
            return nth;
        log_.Warning($"no stream \"{wanted}\" of that kind; playing the first");
        return 0;
    }

    int Control(double position)
    {
        DecoderRun? previous = null;
        while (true)
        {
            try
            {
                // The new child starts before the old one is ended: its start-up is most of a seek's time.
                var run = LaunchRun(position);
                previous?.Abort();
                frames_.Flush();
                ring_?.Flush();
                run.BeginReading();
                run_ = run;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the run cut short must not keep its child.
                previous?.Abort();
                log_.Error(e is IOException ? e.Message : $"the decoder could not be started: {e}");
                return 1;
            }
            var next = WaitForRunEnd(out previous);
            if (next is null) return 0;
            if (next < 0) return (int)-next.Value;
            position = next.Value;
        }
    }

    DecoderRun LaunchRun(double position)
    {
        DecoderSettings settings;
        lock (gate_)
        {
            var rate = videoStreams_.Count > 0 ? videoStreams_[videoChoice_].FrameRate : 0;
            settings = new DecoderSettings
            {
                Options = options_, Position = position, Serial = serial_,
                VideoMap = videoMap_, AudioMap = audioMap_,
                Width = bufferWidth_, Height = bufferHeight_, InputOnStdin = pipe_ is not null,
                FrameRate = rate is > 1 and <= MAX_SANE_FRAME_RATE ? rate : 0,
                SampleRate = AudioRate, Channels = AudioChannels,
            };
            shownSinceRestart_ = false;
            firstShownAt_ = double.NaN;
            lastRefreshAt_ = lastAudioPullAt_ = Now();
        }
        return DecoderRun.Launch(settings, frames_, ring_, log_, Id, pipe_);
    }

    // Returns the position of the next run, null when the playback is over, or minus the exit code of a failed
    // one. A run cut short by a seek or a switch is handed back still going, to be ended once the next one runs.
    double? WaitForRunEnd(out DecoderRun? going)
    {
        var run = run_!;
        going = null;
        while (true)
        {
            double? restartAt = null;
            lock (gate_)
            {
                if (!stopRequested_ && seekTarget_ is null && !restartRequested_ && !(run.Ended && Drained()))
                    Monitor.Wait(gate_, CONTROL_POLL_MS);
                if (frameWidth_ == 0 && run.Settings.Width == 0 && run.OutputSize.Width > 0)
                    (frameWidth_, frameHeight_) = run.OutputSize;
                if (NeedsRescale(run))
                {
                    restartRequested_ = true;
                    serial_++;
                }
                if (run.FramesRead > 0) playedAnything_ = true;
                if (stopRequested_)
                {
                    run.Abort();
                    run_ = null;
                    return null;
                }
                if (seekTarget_ is { } target)
                {
                    seekTarget_ = null;
                    restartAt = target;
                }
                else if (restartRequested_)
                {
                    restartRequested_ = false;
                    restartAt = CurrentPosition();
                }
            }
            if (restartAt is { } at)
            {
                NextSerial();
                going = run;
                return at;
            }
            if (!run.Ended || !Drained()) continue;
            run.Join();
            run_ = null;
            if (run.ExitCode != 0 && !playedAnything_ && ring_?.Count is null or 0) return -Math.Max(1, run.ExitCode);
            if (loop_ != 1 && pipe_ is not null) log_.Info("a pipe is read once: no loop");
            else if (loop_ != 1)
            {
                if (loop_ > 1) loop_--;
                NextSerial();
                log_.Info("looping to the start");
                return Math.Max(0, options_.StartSeconds);
            }
            log_.Info("end of the media");
            return null;
        }
    }

    // Under the gate: the buffer has a size the decoder does not write; a seekable input restarts scaled to it
    // (a pipe cannot start again: its pictures are scaled as they are copied).
    bool NeedsRescale(DecoderRun run)
    {
        if (isPipe_ || bufferWidth_ == 0 || restartRequested_) return false;
        var size = run.OutputSize;
        return size.Width > 0 && (size.Width != bufferWidth_ || size.Height != bufferHeight_)
               && (run.Settings.Width != bufferWidth_ || run.Settings.Height != bufferHeight_);
    }

    // The queues were taken up, or nobody takes from them any more.
    bool Drained()
    {
        var now = Now();
        var framesDone = frames_.Count == 0 || now - lastRefreshAt_ > CONSUMER_STALL_SECONDS;
        var audioDone = ring_ is null || ring_.Count == 0 || now - lastAudioPullAt_ > CONSUMER_STALL_SECONDS;
        return framesDone && audioDone && !paused_;
    }

    // The next run gets a new serial, so nothing decoded before it is shown or heard.
    void NextSerial()
    {
        lock (gate_)
        {
            serial_++;
            restarts_++;
        }
    }

    double CurrentPosition()
    {
        var master = Master(serial_);
        if (!double.IsNaN(master)) return master;
        if (!double.IsNaN(lastShownPts_)) return lastShownPts_;
        return run_?.Settings.Position ?? 0;
    }

    // ---- controls (main thread) ----

    /// <summary>Asks the player thread to end; <see cref="Run"/> returns 0 soon after.</summary>
    public void RequestStop()
    {
        run_?.MarkStopping();
        lock (gate_)
        {
            stopRequested_ = true;
            Monitor.PulseAll(gate_);
        }
    }

    /// <summary>Seeks to a fraction of the duration; -1 when refused (a pipe, no duration).</summary>
    public int Seek(double fraction)
    {
        if (!double.IsFinite(fraction)) return Refuse("a seek to a position that is not a number is ignored");
        if (isPipe_) return Refuse(PIPE_SEEK_REFUSED);
        if (Duration <= 0) return Refuse("the media has no duration: seek refused");
        return SeekTo(Math.Clamp(fraction, 0, 1) * Duration);
    }

    /// <summary>Seeks by seconds from the current position, clamped to the media; -1 when refused.</summary>
    public int SeekIncrSeconds(double seconds)
    {
        if (!double.IsFinite(seconds)) return Refuse("a seek by a step that is not a number is ignored");
        var target = CurrentPosition() + seconds;
        return SeekTo(Duration > 0 ? Math.Clamp(target, 0, Duration) : Math.Max(0, target));
    }

    /// <summary>Seeks to the start of the chapter step chapters away (-1 the one before); -1 when there are no chapters or none that far on.</summary>
    public int SeekChapter(int step)
    {
        var chapters = media_?.Chapters;
        if (chapters is null || chapters.Count == 0) return Refuse("the media has no chapters");
        var start = media_!.StartTime;
        var position = CurrentPosition();
        var current = 0;
        for (var i = 0; i < chapters.Count; i++)
            if (chapters[i].Start - start <= position + EARLY_TOLERANCE_SECONDS) current = i;
        var next = Math.Max(0, current + step);
        if (next >= chapters.Count) return Refuse("no chapter after the last");
        log_.Info($"chapter {next + 1} of {chapters.Count}" + (chapters[next].Title.Length > 0 ? $" \"{chapters[next].Title}\"" : ""));
        return SeekTo(Math.Max(0, chapters[next].Start - start));
    }

    int SeekTo(double target)
    {
        if (isPipe_) return Refuse(PIPE_SEEK_REFUSED);
        lock (gate_)
        {
            if (!running_) return -1;
            // The serial moves at once, so nothing decoded before the request is shown from now on.
            serial_++;
            seekTarget_ = target;
            Monitor.PulseAll(gate_);
        }
        log_.Info($"seek to {target.ToString("0.###", CultureInfo.InvariantCulture)} s");
        return 0;
    }

    int Refuse(string why)
    {
        log_.Warning(why);
        return -1;
    }

    /// <summary>Pauses or resumes both clocks; 0.</summary>
    public int TogglePause()
    {
        lock (gate_)
        {
            paused_ = !paused_;
            stepPending_ = false;
            audioClock_.SetPaused(paused_);
            externalClock_.SetPaused(paused_);
            Monitor.PulseAll(gate_);
        }
        return 0;
    }

    /// <summary>Silences or restores the audio; 0.</summary>
    public int ToggleMute()
    {
        muted_ = !muted_;
        return 0;
    }

    /// <summary>Shows the next picture and pauses after it; -1 without video.</summary>
    public int StepToNextFrame()
    {
        if (videoMap_ is null) return -1;
        lock (gate_) stepPending_ = true;
        return 0;
    }

    /// <summary>Plays left from now: 0 for ever, negative taken as 0; 0.</summary>
    public int SetLoop(int count)
    {
        loop_ = Math.Max(0, count);
        return 0;
    }

    /// <summary>Switches to the next stream of the kind (0 video, 1 audio); -1 when there is none to switch or the input is a pipe.</summary>
    public int CycleStream(int codecType)
    {
        if (isPipe_) return Refuse("the input is a pipe: the stream cannot be switched");
        lock (gate_)
        {
            if (!running_) return -1;
            if (codecType == 0 && videoMap_ is not null && videoStreams_.Count > 1)
            {
                videoChoice_ = (videoChoice_ + 1) % videoStreams_.Count;
                videoMap_ = videoStreams_[videoChoice_].Index.ToString(CultureInfo.InvariantCulture);
            }
            else if (codecType == 1 && audioMap_ is not null && audioStreams_.Count > 1)
            {
                audioChoice_ = (audioChoice_ + 1) % audioStreams_.Count;
                audioMap_ = audioStreams_[audioChoice_].Index.ToString(CultureInfo.InvariantCulture);
            }
            else return -1;
            restartRequested_ = true;
            serial_++;
            Monitor.PulseAll(gate_);
        }
        log_.Info($"switched to {(codecType == 0 ? "video" : "audio")} stream #{(codecType == 0 ? videoMap_ : audioMap_)}");
        return 0;
    }

    /// <summary>The caller's picture buffer; a size the decoder does not write restarts it scaled to that size (seekable inputs).</summary>
    public void SetVideoBuffer(IntPtr buffer, int width, int height)
    {
        lock (gate_)
        {
            buffer_ = buffer;
            bufferWidth_ = buffer == IntPtr.Zero ? 0 : Math.Max(0, width);
            bufferHeight_ = buffer == IntPtr.Zero ? 0 : Math.Max(0, height);
            if (unbuffered_ is { } kept && buffer != IntPtr.Zero && kept.Serial == serial_ && kept.Width == bufferWidth_ && kept.Height == bufferHeight_)
                FrameCopy.Into(kept, buffer_, bufferWidth_, bufferHeight_, start_.Flip);
            unbuffered_ = null;
            Monitor.PulseAll(gate_);
        }
    }

    // ---- the display (event pump, under the caller's event lock) ----

    /// <summary>Shows the picture that is due, if any, by copying it into the caller's buffer.</summary>
    public void Refresh()
    {
        if (!running_ || videoMap_ is null) return;
        lock (gate_)
        {
            lastRefreshAt_ = Now();
            var serial = serial_;
            while (true)
            {
                var (frame, next) = frames_.Peek();
                if (frame is null) return;
                if (frame.Serial != serial)
                {
                    frames_.Pop();
                    continue;
                }
                if (!shownSinceRestart_)
                {
                    // The first picture of a run shows at once, paused or not, and starts the external clock.
                    Show(frame, 0);
                    shownSinceRestart_ = true;
                    firstShownAt_ = Now();
                    externalClock_.Set(frame.Pts, serial);
                    externalClock_.SetPaused(paused_);
                    return;
                }
                if (paused_)
                {
                    if (!stepPending_) return;
                    Show(frame, 0);
                    stepPending_ = false;
                    externalClock_.Set(frame.Pts, serial);
                    if (audioClock_.IsSet(serial)) audioClock_.Set(frame.Pts, serial);
                    return;
                }
                var master = Master(serial);
                if (double.IsNaN(master)) return;
                if (frame.Pts > master + EARLY_TOLERANCE_SECONDS)
                {
                    if (lastHeldPts_ != frame.Pts)
                    {
                        held_++;
                        lastHeldPts_ = frame.Pts;
                    }
                    return;
                }
                if (options_.DropsLateFrames && next is not null && next.Serial == serial && next.Pts <= master)
                {
                    dropped_++;
                    frames_.Pop();
                    continue;
                }
                Show(frame, master - frame.Pts);
                if (stepPending_)
                {
                    stepPending_ = false;
                    paused_ = true;
                    externalClock_.Set(frame.Pts, serial);
                    externalClock_.SetPaused(true);
                    audioClock_.SetPaused(true);
                }
                return;
            }
        }
    }

    // Under the gate: writes the picture into the buffer and gives it back to the queue.
    void Show(VideoFrame frame, double lateness)
    {
        if (buffer_ != IntPtr.Zero && bufferWidth_ > 0 && bufferHeight_ > 0)
            FrameCopy.Into(frame, buffer_, bufferWidth_, bufferHeight_, start_.Flip);
        else KeepUnbuffered(frame);
        shown_++;
        if (Math.Abs(lateness) <= frame.Duration / 2) onTime_++;
        lastShownPts_ = frame.Pts;
        playedAnything_ = true;
        frames_.Pop();
    }

    // Under the gate: a picture shown before the caller had a buffer (the first one comes before the size is
    // known) is kept, so a buffer that arrives while paused still gets it.
    void KeepUnbuffered(VideoFrame frame)
    {
        var kept = unbuffered_ ??= new VideoFrame();
        if (kept.Data.Length != frame.Data.Length) kept.Data = new byte[frame.Data.Length];
        frame.Data.AsSpan().CopyTo(kept.Data);
        (kept.Width, kept.Height, kept.Pts, kept.Serial) = (frame.Width, frame.Height, frame.Pts, frame.Serial);
    }

    double Master(int serial)
    {
        if (options_.Sync == FfplaySyncMode.Audio && ring_ is not null)
        {
            var audio = audioClock_.Get(serial);
            if (!double.IsNaN(audio)) return audio;
            // Audio is coming: the external clock serves only if it does not start in time.
            if (double.IsNaN(firstShownAt_) || Now() - firstShownAt_ < AUDIO_START_WAIT_SECONDS) return double.NaN;
        }
        return externalClock_.Get(serial);
    }

    // ---- audio (engine audio thread; never waits) ----

    /// <summary>Fills the samples; silence where none are ready, while paused, muted or between runs. Returns the samples taken.</summary>
    public int GetAudio(Span<float> target)
    {
        lastAudioPullAt_ = Now();
        var ring = ring_;
        var serial = serial_;
        if (!running_ || ring is null || paused_)
        {
            target.Clear();
            return 0;
        }
        var got = ring.Read(target, out var pts, out var runSerial);
        if (runSerial != serial)
        {
            // Samples of a run that a seek has just replaced: not heard.
            target.Clear();
            return 0;
        }
        target[got..].Clear();
        if (got > 0 && !double.IsNaN(pts)) audioClock_.Set(pts, serial);
        var volume = volume_;
        if (muted_ || volume <= 0) target.Clear();
        else if (volume < 100)
        {
            var gain = volume / 100f;
            for (var i = 0; i < got; i++) target[i] *= gain;
        }
        if (got > 0) playedAnything_ = true;
        return got;
    }
}

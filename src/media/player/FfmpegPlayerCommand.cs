using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Player;

/// <summary>
/// Plays any ffmpeg input into textures and audio sources: probes the input, writes an option line whose
/// outputs are raw RGBA frames and float samples in one pipe per stream, reads each pipe on a reader
/// thread, uploads the due frame each engine frame and hands samples to the audio callback. Main thread
/// except where a member says otherwise.
/// </summary>
public partial class FfmpegPlayerCommand : FfmpegCommand
{
    // Matched by name: the per-frame texture command lives in a package part built on this one.
    const string PER_FRAME_COMMAND_TYPE = "FfmpegGetTexturePerFrameCommand";

    public string InputOptions = "";
    public FfmpegPath.DefaultPath DefaultPath = FfmpegPath.DefaultPath.NONE;
    public string InputPath = "";
    public bool AutoStreamSettings = true;
    public FfmpegStream[] Streams =
    {
        new() { CodecType = (int)FfmpegStream.Type.VIDEO, Width = 640, Height = 480 },
        new() { CodecType = (int)FfmpegStream.Type.AUDIO, Channels = 2, SampleRate = 48000 },
    };
    public float FrameRate = 30;
    public string PlayerOptions = "";
    public FfmpegPlayerVideoTexture[]? VideoTextures;
    public AudioSource[]? AudioSources;
    public bool SyncFrameRate = true;
    public float BufferTime = 0;
    /// <summary>
    /// The video pipes' pixel format. YUV420P carries and uploads less and converts where the picture is drawn;
    /// only for pictures nothing reads back (frame-by-frame players always take RGBA).
    /// </summary>
    public FfmpegPipePixelFormat PipePixelFormat = FfmpegPipePixelFormat.RGBA;
    /// <summary>Seconds ffprobe may take over the input before it is ended and the run fails (a stalled stream).</summary>
    public float ProbeTimeout = 10;

    // A paced audio reader waits while this much beyond the reserve is queued for a playing source: ffmpeg
    // then writes at the pace the sound is heard, and files that interleave audio in long chunks still fit.
    const float AUDIO_AHEAD_SECONDS = 1f;
    const int AUDIO_ROOM_POLL_MS = 2;
    // Readers end once ffmpeg has stopped (their pipes close); the bound only guards against a stuck system.
    const int READER_JOIN_MS = 3000;

    float time_;
    /// <summary>
    /// Frame-by-frame mode: the media seconds the consumer has taken in this run, one <see cref="TimeBase"/> per
    /// frame. The clock shows it there (the clock routines leave it alone), since nothing is paced by real time.
    /// </summary>
    protected float addDeltaTime_;
    float duration_;
    bool isPlayingPrev_ = true;
    volatile bool stopPerFrame_;
    volatile bool isEnd_ = true;
    List<Thread> threads_ = new();
    // Under the audio lock: the reader threads ask whether a stream's source plays.
    readonly Dictionary<int, AudioSource> audioTargets_ = new();
    OrderedDictionary<int, List<byte[]>> videoBuffers_ = new();
    readonly Dictionary<int, int> widths_ = new();
    readonly Dictionary<int, int> heights_ = new();
    // The colour matrix of each video stream of the run that comes as YUV; set before the readers start.
    readonly Dictionary<int, YuvMatrix> yuvStreams_ = new();
    // What the probe found of each video stream's colours.
    Dictionary<FfmpegStream, VideoColour> colours_ = new();
    // The texture index each video stream writes into (its position among the video streams with a target).
    readonly Dictionary<int, int> videoTextureIndexes_ = new();
    Dictionary<int, double> startWriteTime_ = new();
    Dictionary<int, List<float>> frameTimes_ = new();
    Dictionary<int, float> lastFrameTimes_ = new();
    // Under the video lock: frames taken off each stream's queue (shown or dropped) and the index of the one shown last.
    Dictionary<int, long> takenFrames_ = new();
    Dictionary<int, long> shownFrame_ = new();
    readonly Dictionary<int, SampleQueue> audioBuffers_ = new();
    readonly Dictionary<int, int> sampleRates_ = new();
    readonly Dictionary<int, int> channels_ = new();
    double timeBase_;
    bool setTime_;
    bool readersReleased_;
    // ffmpeg was seen ended on an earlier frame, so its last output lines have been handed out since.
    bool ffmpegEndSeen_;
    // The clock has been set from what was presented in this run.
    bool presentedThisRun_;
    int outputChannels_;
    readonly StdErrTail stdErrTail_ = new();
    float targetTime_ = -1;
    FfmpegPlayerImpBase? playerImp_;
    readonly List<Routine?> coroutines_ = new();
    float outputSampleRate_;
    readonly FramePool framePool_ = new();
    // Scratch lists of WriteNextTexture (main thread), kept so the per-frame step allocates nothing.
    readonly List<(Texture Texture, byte[] Frame, int Width, int Height, YuvMatrix? Yuv)> uploads_ = new();
    readonly List<int> writtenIds_ = new();

    public int Frames { get; private set; }

    /// <summary>Frames written into textures since the component was created.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Queued frames dropped because a later one was already due (or, without a schedule, not the oldest).</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Main-thread time spent writing frames into textures.</summary>
    public TimeSpan UploadTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, uploadTicks_);

    long uploadTicks_;

    public bool StopPerFrame
    {
        get => stopPerFrame_;
        set => stopPerFrame_ = value;
    }

    /// <summary>Probed duration less a two-frame margin, in seconds; 0 or less when unknown.</summary>
    public float Duration => duration_ - 2 / FrameRate;

    /// <summary>The probed duration of the media in seconds, without the margin (what a read-out shows).</summary>
    public float MediaDuration => duration_;

    /// <summary>The last run failed (ffmpeg ended with an error, or the probe or set-up failed); cleared by the next start.</summary>
    public bool IsFailed { get; private set; }

    public float Time
    {
        get
        {
            if (time_ < targetTime_) return targetTime_;
            if (Duration > 0 && time_ > Duration) return Duration;
            return time_;
        }
        protected set => time_ = BufferTime >= 0 ? value - BufferTime : value;
    }

    /// <summary>Seconds per video frame (any thread; fixed before the readers start).</summary>
    public double TimeBase
    {
        get
        {
            if (timeBase_ > 0) return timeBase_;
            if (Frames != 0) return Duration / Frames;
            return 0;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (setTime_) return isPlayingPrev_;
            isPlayingPrev_ = !isEnd_;
            return isPlayingPrev_;
        }
    }

    /// <summary>The back-end's end of file, or every video stream of the run has reached the end of its pipe.</summary>
    public bool IsEOF => playerImp_ is { } imp && (imp.IsEOF || (videoTextureIndexes_.Count > 0 && imp.VideoStreamsEnded >= videoTextureIndexes_.Count));

    /// <summary>A reader thread of the current run is still alive (it may still deliver frames or samples).</summary>
    protected bool ReadersRunning => threads_.Any(t => t.IsAlive);

    /// <summary>Forgets the probed duration and frame count (a probe of a partial sample does not know the whole length).</summary>
    protected void ClearProbedLength()
    {
        duration_ = 0;
        Frames = 0;
    }

    /// <summary>The back-end of the current run (null between runs).</summary>
    public FfmpegPlayerImpBase? PlayerImp => playerImp_;

    protected override void OnCreate()
    {
        base.OnCreate();
        outputSampleRate_ = AudioSettings.OutputSampleRate;
    }

    // ---- requests ----

    /// <summary>Seeks: a running player restarts at the new time; a stopped one starts there next time.</summary>
    public void SetTime(float val)
    {
        if (!isEnd_)
        {
            setTime_ = true;
            startFfmpegExecuteFlag_ = true;
            stopFfmpegExecuteFlag_ = true;
        }
        targetTime_ = val;
        Time = val;
    }

    // ---- reader threads ----

    /// <summary>Reader thread: queues one bottom-up RGBA frame and gives it its due time.</summary>
    public void SetVideoBuffer(int id, byte[] newBuffer)
    {
        lock (videoBuffers_)
        {
            if (!videoBuffers_.TryGetValue(id, out var frames)) videoBuffers_.Add(id, frames = new List<byte[]>());
            frames.Add(newBuffer);
            if (StopPerFrame) return;
            if (frameTimes_.TryGetValue(id, out var times))
            {
                var next = lastFrameTimes_[id] + (float)TimeBase;
                times.Add(next);
                lastFrameTimes_[id] = next;
            }
            else
            {
                frameTimes_[id] = new List<float> { BufferTime };
                lastFrameTimes_[id] = BufferTime;
            }
        }
    }

    /// <summary>
    /// Reader thread: appends samples (copied) to the stream's queue. With <see cref="SyncFrameRate"/> it first
    /// waits while the queue holds enough for a playing source, so audio is read at the pace it is heard.
    /// </summary>
    public void AddAudioBuffer(int id, float[] buffer)
    {
        WaitForAudioRoom(id);
        lock (audioBuffers_)
        {
            if (audioBuffers_.TryGetValue(id, out var queue)) queue.Append(buffer);
        }
    }

    /// <summary>Reader thread: the stream's pipe has ended; what is queued is played to its last sample.</summary>
    internal void EndAudioBuffer(int id)
    {
        lock (audioBuffers_)
        {
            if (audioBuffers_.TryGetValue(id, out var queue)) queue.Ended = true;
        }
    }

    void WaitForAudioRoom(int id)
    {
        if (!SyncFrameRate) return;
        var limit = (int)(outputSampleRate_ * outputChannels_ * (Math.Max(0, BufferTime) + AUDIO_AHEAD_SECONDS));
        while (!isEnd_)
        {
            lock (audioBuffers_)
            {
                // A source that does not play would never make room; its samples queue as they come.
                if (!audioBuffers_.TryGetValue(id, out var queue) || queue.Count < limit) return;
                if (!audioTargets_.TryGetValue(id, out var source) || !source.IsPlaying) return;
            }
            Thread.Sleep(AUDIO_ROOM_POLL_MS);
        }
    }

    /// <summary>
    /// Engine audio thread: fills the block with queued samples, keeping BufferTime seconds in reserve until the
    /// stream's pipe has ended; what cannot be filled is left as the engine passed it.
    /// </summary>
    public void OnAudioFilterReadFromPlayerAudio(float[] data, int channels, int streamId)
    {
        // A stopped player is silent from the next block on, even while ffmpeg is still being ended.
        if (isEnd_) return;
        lock (audioBuffers_)
        {
            if (!audioBuffers_.TryGetValue(streamId, out var queue)) return;
            // Without a schedule (negative BufferTime) nothing is held back.
            var reserve = queue.Ended ? 0 : Math.Max(0, (int)(outputSampleRate_ * channels * BufferTime));
            var n = Math.Min(data.Length, queue.Count - reserve);
            if (n > 0) queue.Take(data.AsSpan(0, n));
        }
    }

    /// <summary>Reader thread, frame-by-frame mode: waits until the consumer took the queued frames or the player ended.</summary>
    public void StopPerFrameFunc(int streamId)
    {
        if (!StopPerFrame) return;
        while (!isEnd_)
        {
            lock (videoBuffers_)
            {
                if (videoBuffers_.TryGetValue(streamId, out var frames) && frames.Count == 0) return;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Any thread: the pixel format of a video stream's pipe in this run (fixed before its reader starts).</summary>
    public FfmpegPipePixelFormat VideoPipePixelFormat(int streamId) =>
        yuvStreams_.ContainsKey(streamId) ? FfmpegPipePixelFormat.YUV420P : FfmpegPipePixelFormat.RGBA;

    /// <summary>Reader thread: an array for the next frame, from the frames already uploaded where possible.</summary>
    internal byte[] RentFrame(int length) => framePool_.Rent(length);

    // ---- frame ----

    /// <summary>Uploads the due head frame of each stream; late frames are dropped. True when a texture was written.</summary>
    protected bool WriteNextTexture()
    {
        var imp = playerImp_;
        if (imp is null) return false;
        // The choice of frames is made under the video lock; the uploads run after it, so the readers are
        // not held up for the length of a texture upload.
        var uploads = uploads_;
        var written = writtenIds_;
        uploads.Clear();
        written.Clear();
        lock (videoBuffers_)
        {
            if (videoBuffers_.Count == 0) return false;
            var now = global::Orvane.Time.RealtimeSinceStartup;
            foreach (var (id, frames) in videoBuffers_)
            {
                if (frames.Count == 0 || frames[0].Length == 0) continue;
                if (!startWriteTime_.ContainsKey(id)) startWriteTime_[id] = now;
                var due = BufferTime < 0 || (frameTimes_.TryGetValue(id, out var times) && times.Count > 0 && times[0] <= now - startWriteTime_[id]);
                if (!due) continue;
                var texture = TargetTexture(id);
                if (texture is null) continue;
                uploads.Add((texture, frames[0], widths_[id], heights_[id], yuvStreams_.TryGetValue(id, out var m) ? m : null));
                written.Add(id);
            }
            foreach (var id in written)
            {
                var frames = videoBuffers_[id];
                frameTimes_.TryGetValue(id, out var times);
                var taken = takenFrames_.GetValueOrDefault(id);
                shownFrame_[id] = taken;
                if (BufferTime < 0)
                {
                    FramesDropped += frames.Count - 1;
                    takenFrames_[id] = taken + frames.Count;
                    for (var i = 1; i < frames.Count; i++) framePool_.Return(frames[i]);
                    frames.Clear();
                    times?.Clear();
                    continue;
                }
                frames.RemoveAt(0);
                taken++;
                if (times is not null && times.Count > 0)
                {
                    times.RemoveAt(0);
                    var elapsed = now - startWriteTime_[id];
                    while (times.Count > 0 && frames.Count > 0 && times[0] <= elapsed)
                    {
                        FramesDropped++;
                        taken++;
                        framePool_.Return(frames[0]);
                        frames.RemoveAt(0);
                        times.RemoveAt(0);
                    }
                }
                takenFrames_[id] = taken;
            }
        }
        foreach (var (texture, frame, width, height, yuv) in uploads)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (yuv is { } matrix) imp.WriteYuvTexture(texture, frame, width, height, matrix);
            else imp.WriteTexture(texture, frame, width, height);
            uploadTicks_ += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            FramesWritten++;
            framePool_.Return(frame);
        }
        var wroteAny = uploads.Count > 0;
        uploads.Clear();
        return wroteAny;
    }

    Texture? TargetTexture(int id)
    {
        var textures = VideoTextures;
        if (textures is null || !videoTextureIndexes_.TryGetValue(id, out var index) || index >= textures.Length) return null;
        return textures[index]?.VideoTexture;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        while (GetStdErrLine() is { } line) stdErrTail_.Add(line);
        if (StopPerFrame) return;
        if (!setTime_) isPlayingPrev_ = !isEnd_;
        if (isEnd_ || CommandImp is null) return;
        var ended = IsAlreadyStart && !IsRunning;
        if (ended && !readersReleased_)
        {
            // Readers still blocked in a pipe open will never see ffmpeg: let them end.
            readersReleased_ = true;
            playerImp_?.ReleaseReadersOfEndedRun();
        }
        var delivering = !ended || IsStillDelivering();
        if (delivering) WriteNextTexture();
        // Decided a frame after the end was seen, when ffmpeg's last lines (a failure's reason) are in.
        else if (ffmpegEndSeen_ && !stopFfmpegExecuteFlag_) EndOfRun();
        ffmpegEndSeen_ = ended;
    }

    // ffmpeg ended by itself and everything it wrote was shown and heard. The run is stopped at once (there is
    // nothing left to wait for), so the player reads as stopped in the same frame as its clock goes back to 0.
    void EndOfRun()
    {
        var code = ReturnCodeOfRun();
        if (code != 0)
        {
            FailRun($"ffmpeg failed (return code {code}): {stdErrTail_}");
            return;
        }
        Log.Info($"FfmpegPlayerCommand \"{Name}\": end of the media");
        StopFfmpegMain();
        // At the end of the media the clock goes back to the start, so a later start plays from the beginning.
        time_ = BufferTime >= 0 ? -BufferTime : 0;
        targetTime_ = 0;
    }

    int ReturnCodeOfRun()
    {
        try
        {
            return ReturnCode;
        }
        catch (NotImplementedException)
        {
            // A back-end without return codes cannot tell a failure from the end.
            return 0;
        }
    }

    // After ffmpeg has ended: a reader still emptying its pipe, frames queued, or samples queued for a playing source.
    bool IsStillDelivering()
    {
        if (threads_.Any(t => t.IsAlive)) return true;
        lock (videoBuffers_)
            foreach (var frames in videoBuffers_.Values)
                if (frames.Count > 0) return true;
        lock (audioBuffers_)
            foreach (var (id, queue) in audioBuffers_)
                if (queue.Count > 0 && audioTargets_.TryGetValue(id, out var source) && source.IsPlaying) return true;
        return false;
    }

    // ---- run ----

    protected override void Build()
    {
        RunOptions = "";
        IsFailed = false;
        stdErrTail_.Clear();
        IEnumerator body;
        if (InputPathFault(InputPath) is { } fault) body = Refuse(fault);
        else if (AutoStreamSettings)
        {
            Streams = Array.Empty<FfmpegStream>();
            body = ProbeThenReset(FfmpegPath.PathWithDefault(DefaultPath, InputPath));
        }
        else body = ResetRoutine(false);
        coroutines_.Add(StartRoutine(Guarded(body)));
    }

    /// <summary>
    /// Why the path cannot go into the option line, or null. The line quotes the path in double quotes, so a
    /// quote inside it would end the path and let the rest of it pass as ffmpeg options.
    /// </summary>
    static string? InputPathFault(string path) =>
        path.Any(c => c == '"' || char.IsControl(c))
            ? $"the input path \"{path}\" holds a double quote or a control character, which the option line cannot carry; it is not played"
            : null;

    static IEnumerator Refuse(string reason)
    {
        throw new ArgumentException(reason);
#pragma warning disable CS0162 // the yield makes this a routine that fails at its first step
        yield break;
#pragma warning restore CS0162
    }

    // A probe or set-up that fails ends the run as failed, instead of leaving the start waiting for a line.
    IEnumerator Guarded(IEnumerator body)
    {
        var failure = new RoutineGuard.Failure();
        yield return RoutineGuard.Run(body, failure);
        if (failure.Error is { } error) FailRun(error.Message);
    }

    /// <summary>Ends the run at once as failed, with the reason at error level.</summary>
    protected void FailRun(string reason)
    {
        IsFailed = true;
        Log.Error($"FfmpegPlayerCommand \"{Name}\": {reason}");
        StopFfmpegMain();
    }

    IEnumerator ProbeThenReset(string path)
    {
        yield return Probe(path);
        yield return ResetRoutine(true);
    }

    /// <summary>
    /// Routine: runs ffprobe on the input through a new back-end and appends the streams it reports. ffprobe
    /// runs beside the frame loop; one that takes longer than <see cref="ProbeTimeout"/> is ended and the probe fails.
    /// </summary>
    protected IEnumerator Probe(string path)
    {
        var imp = playerImp_ = FfmpegPlayerImpBase.GetNewInstance(this);
        var deadline = global::Orvane.Time.RealtimeSinceStartup + ProbeTimeout;
        yield return imp.OpenFfprobeReaderCoroutine(path);
        var reader = imp.OpenFfprobeReader(path);
        var parser = new FfmpegProbeParser(duration_, Frames, timeBase_, FrameRate, autoRotate: !HasOption(InputOptions, "-noautorotate"));
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { parser.Parse(reader); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                try { imp.CloseFfprobeReader(); }
                catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
            }
        }) { Name = $"FfmpegPlayer probe parser ({Name})", IsBackground = true };
        thread.Start();
        var timedOut = false;
        while (thread.IsAlive)
        {
            if (!timedOut && global::Orvane.Time.RealtimeSinceStartup > deadline)
            {
                // Its output then ends, and so does the parser.
                timedOut = true;
                imp.CancelFfprobe();
            }
            yield return null;
        }
        thread.Join();
        if (timedOut) throw new TimeoutException($"ffprobe did not finish within {ProbeTimeout} s on \"{path}\"; the player does not start");
        failure?.Throw();
        Streams = Streams.Concat(parser.Streams).ToArray();
        colours_ = parser.Colours;
        duration_ = parser.RawDuration;
        Frames = parser.Frames;
        timeBase_ = parser.TimeBase;
        streamsProbed_ = true;
        if (parser.Streams.Count == 0) Log.Warning($"FfmpegPlayerCommand \"{Name}\": ffprobe found no streams in \"{path}\"");
    }

    // Streams came from the probe, in the input's order, so each can be mapped by its index.
    bool streamsProbed_;

    /// <summary>
    /// Routine: appends the rest of the run's line (after anything a derived player put first), makes the
    /// targets, pipes and readers of a run, lets the command start ffmpeg, then keeps the clock until the run ends.
    /// </summary>
    protected IEnumerator ResetRoutine(bool keepImp)
    {
        if (!keepImp || playerImp_ is null)
        {
            playerImp_ = FfmpegPlayerImpBase.GetNewInstance(this);
            streamsProbed_ = false;
        }
        var imp = playerImp_;
        isEnd_ = false;
        imp.IsEnd = false;
        readersReleased_ = false;
        ffmpegEndSeen_ = false;
        presentedThisRun_ = false;
        if (TimeBase <= 0 && FrameRate > 0) timeBase_ = 1 / FrameRate;

        var line = new StringBuilder(" -y ");
        // Errors stay on, so a failed run can say why.
        if (!PrintStdErr && !GetProgressOnScript) line.Append(" -loglevel error ");
        var t = Time;
        // At the start no seek is asked for: some damaged inputs cannot seek at all, even to 0.
        if (t > 0 && t + 0.5f < Duration)
        {
            line.Append(" -ss ").Append(t.ToString(CultureInfo.InvariantCulture)).Append(' ');
            imp.StartTime = t;
        }
        else imp.StartTime = 0;
        line.Append(' ').Append(InputOptions).Append(' ');
        if (!string.IsNullOrEmpty(InputPath))
        {
            var path = FfmpegPath.PathWithDefault(DefaultPath, InputPath);
            yield return imp.BuildBeginOptionsCoroutine(path);
            line.Append(imp.BuildBeginOptions(path));
        }
        line.Append(' ').Append(PlayerOptions).Append(' ');
        AppendOutputs(line, imp);
        foreach (var thread in threads_) thread.Start();

        IsGetStdErr = true;
        RunOptions += line.ToString();
        IsFinishedBuild = true;
        setTime_ = false;
        yield return ClockFromPresentation(imp);
    }

    void AppendOutputs(StringBuilder line, FfmpegPlayerImpBase imp)
    {
        var videoTargets = VideoTextures ?? Array.Empty<FfmpegPlayerVideoTexture>();
        // Probed streams are mapped one to one; otherwise ffmpeg's own choice (or PlayerOptions' maps) stands.
        var mapInput = streamsProbed_ && !HasOption(PlayerOptions, "-map") ? CountOption(InputOptions, "-i") : -1;
        outputChannels_ = AudioSettings.ChannelsOf(AudioSettings.SpeakerMode);
        int s = 0, v = 0, a = 0;
        for (var index = 0; index < Streams.Length; index++)
        {
            var stream = Streams[index];
            var map = mapInput >= 0 ? MapOption(mapInput, index) : "";
            if (stream.CodecType == (int)FfmpegStream.Type.VIDEO)
            {
                if (v >= videoTargets.Length) continue;
                ChoosePipePixelFormat(s, stream);
                line.Append(map).Append(imp.BuildVideoOptions(s, stream.Width, stream.Height));
                PrepareTexture(videoTargets[v], stream.Width, stream.Height);
                widths_[s] = stream.Width;
                heights_[s] = stream.Height;
                videoTextureIndexes_[s] = v;
                var id = s;
                threads_.Add(new Thread(() => imp.ReadVideo(id, stream.Width, stream.Height)) { Name = $"FfmpegPlayer video {id} ({Name})", IsBackground = true });
                s++;
                v++;
            }
            else if (stream.CodecType == (int)FfmpegStream.Type.AUDIO)
            {
                if (AudioSources is null || a >= AudioSources.Length) continue;
                var source = AudioSources[a];
                var rate = (int)outputSampleRate_;
                line.Append(map);
                // A rate the probe could not tell (0) is not a rate to set: ffmpeg's own is resampled.
                if (stream.SampleRate <= 0) line.Append(" -ar ").Append(rate).Append(' ');
                else if (stream.SampleRate != rate) line.Append(" -af asetrate=").Append(stream.SampleRate).Append(" -ar ").Append(rate).Append(' ');
                line.Append(" -ac ").Append(outputChannels_).Append(' ');
                line.Append(imp.BuildAudioOptions(s, stream.SampleRate, stream.Channels));
                PrepareSource(source, stream, s);
                var id = s;
                threads_.Add(new Thread(() => imp.ReadAudio(id, stream.SampleRate, stream.Channels)) { Name = $"FfmpegPlayer audio {id} ({Name})", IsBackground = true });
                s++;
                a++;
            }
            // Data, subtitle and other streams have no raw output.
            else Log.Info($"FfmpegPlayerCommand \"{Name}\": stream {index} ({(FfmpegStream.Type)stream.CodecType}) is not played");
        }
    }

    // Pixel reads need the frames as they are shown; colours the texture cannot convert stay with ffmpeg.
    void ChoosePipePixelFormat(int id, FfmpegStream stream)
    {
        if (PipePixelFormat != FfmpegPipePixelFormat.YUV420P) return;
        if (StopPerFrame || TypeNames.IsOrDerivesFrom(this, PER_FRAME_COMMAND_TYPE))
        {
            Log.Info($"FfmpegPlayerCommand \"{Name}\": frames are read back frame by frame; the video pipe stays RGBA");
            return;
        }
        var matrix = colours_.GetValueOrDefault(stream, VideoColour.Unknown).PipeMatrix(out var reason);
        if (matrix is null)
        {
            Log.Info($"FfmpegPlayerCommand \"{Name}\": video stream {id} keeps an RGBA pipe: {reason}");
            return;
        }
        yuvStreams_[id] = matrix.Value;
    }

    /// <summary>The map option of probed stream streamIndex, which came from ffmpeg input number input.</summary>
    protected virtual string MapOption(int input, int streamIndex) => $" -map {input}:{streamIndex} ";

    static bool HasOption(string options, string name) => CountOption(options, name) > 0;

    static int CountOption(string options, string name) =>
        string.IsNullOrWhiteSpace(options) ? 0 : CommandSplitStatic(options).Count(arg => arg == name);

    static void PrepareTexture(FfmpegPlayerVideoTexture target, int width, int height)
    {
        switch (target.VideoTexture)
        {
            case null:
                target.VideoTexture = new Texture2D(width, height, TextureFormat.RGBA32, false);
                break;
            case Texture2D old when old.Width != width || old.Height != height:
                target.VideoTexture = new Texture2D(width, height, old.Format, false);
                old.Destroy();
                break;
        }
    }

    void PrepareSource(AudioSource source, FfmpegStream stream, int id)
    {
        var rate = (int)outputSampleRate_;
        // A stream without a channel count still needs a clip to keep the source running.
        source.Clip = AudioClip.Create("", 2 * rate, Math.Max(1, stream.Channels), rate, true);
        source.Loop = true;
        if (source.PlayOnEnable) source.Play();
        lock (audioBuffers_)
        {
            audioBuffers_[id] = new SampleQueue();
            audioTargets_[id] = source;
        }
        sampleRates_[id] = stream.SampleRate;
        channels_[id] = stream.Channels;
        var feeder = source.GetComponent<FfmpegPlayerAudio>() ?? source.SceneObject.AddComponent<FfmpegPlayerAudio>();
        feeder.Player = this;
        feeder.StreamId = id;
    }

    /// <summary>
    /// The clock, once per engine frame until the run ends: the media time of what was presented, so it never
    /// runs ahead of the picture and the sound and never goes back within a run. The sound is the master where a
    /// playing source has started; otherwise the frame on screen; a run without targets takes the back-end's time.
    /// </summary>
    IEnumerator ClockFromPresentation(FfmpegPlayerImpBase imp)
    {
        while (!isEnd_)
        {
            // Frame by frame, the consumer keeps the clock (addDeltaTime_).
            if (!StopPerFrame && PresentedTime(imp) is { } position && (!presentedThisRun_ || position > time_))
            {
                time_ = position;
                presentedThisRun_ = true;
            }
            yield return null;
        }
    }

    float? PresentedTime(FfmpegPlayerImpBase imp)
    {
        lock (audioBuffers_)
            foreach (var (id, queue) in audioBuffers_)
                if (queue.Taken > 0 && audioTargets_.TryGetValue(id, out var source) && source.IsPlaying)
                    return imp.StartTime + (float)(queue.Taken / ((double)outputSampleRate_ * outputChannels_));
        lock (videoBuffers_)
        {
            // The first video stream's picture, when one was shown.
            int? first = null;
            foreach (var id in shownFrame_.Keys)
                if (first is null || id < first) first = id;
            if (first is { } stream) return imp.StartTime + (float)(shownFrame_[stream] * TimeBase);
        }
        if (threads_.Count == 0 && imp.IsGetTimeFromImp && imp.Time >= 0) return imp.Time;
        return null;
    }

    protected override void Clean()
    {
        isEnd_ = true;
        // A set-up that failed half-way made pipes whose readers never started: they run now, are released with
        // the others below, and delete their files.
        foreach (var thread in threads_)
            if (thread.ThreadState.HasFlag(ThreadState.Unstarted)) thread.Start();
        // ffmpeg goes first: its end closes the pipes, so readers blocked in a read return, and an output it had
        // not opened yet is never created as a plain file after its reader deleted the FIFO.
        CommandImp?.StopFfmpeg();
        if (playerImp_ is { } imp)
        {
            imp.CancelFfprobe();
            imp.IsEnd = true;
        }
        JoinReaders();
        threads_ = new List<Thread>();
        lock (audioBuffers_)
        {
            // The sound stops with the run, within one audio block.
            audioBuffers_.Clear();
            audioTargets_.Clear();
        }
        playerImp_?.Clean();
        playerImp_ = null;
        startWriteTime_ = new Dictionary<int, double>();
        frameTimes_ = new Dictionary<int, List<float>>();
        lastFrameTimes_ = new Dictionary<int, float>();
        takenFrames_ = new Dictionary<int, long>();
        shownFrame_ = new Dictionary<int, long>();
        videoBuffers_ = new OrderedDictionary<int, List<byte[]>>();
        videoTextureIndexes_.Clear();
        yuvStreams_.Clear();
    }

    void JoinReaders()
    {
        var deadline = Environment.TickCount64 + READER_JOIN_MS;
        foreach (var thread in threads_)
        {
            if (!thread.IsAlive) continue;
            var left = (int)Math.Max(0, deadline - Environment.TickCount64);
            if (!thread.Join(left)) Log.Warning($"FfmpegPlayerCommand \"{Name}\": {thread.Name} did not end {READER_JOIN_MS} ms after the stop; it is left to end on its own");
        }
    }

    protected override void CleanBuf()
    {
        playerImp_?.CleanBuf();
        playerImp_ = null;
        foreach (var routine in coroutines_)
            if (routine is not null) StopRoutine(routine);
        coroutines_.Clear();
    }
}

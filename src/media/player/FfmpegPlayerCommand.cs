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

    float time_;
    float duration_;
    bool isPlayingPrev_ = true;
    volatile bool stopPerFrame_;
    volatile bool isEnd_ = true;
    List<Thread> threads_ = new();
    readonly List<Thread> videoThreads_ = new();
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
    readonly Dictionary<int, SampleQueue> audioBuffers_ = new();
    readonly Dictionary<int, int> sampleRates_ = new();
    readonly Dictionary<int, int> channels_ = new();
    double timeBase_;
    bool setTime_;
    bool endReached_;
    bool readersReleased_;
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

    public bool IsEOF => playerImp_?.IsEOF ?? false;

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

    /// <summary>Reader thread: appends samples (copied) to the stream's queue.</summary>
    public void AddAudioBuffer(int id, float[] buffer)
    {
        lock (audioBuffers_)
        {
            if (audioBuffers_.TryGetValue(id, out var queue)) queue.Append(buffer);
        }
    }

    /// <summary>
    /// Engine audio thread: fills the block with queued samples, keeping BufferTime seconds in reserve;
    /// what cannot be filled is left as the engine passed it.
    /// </summary>
    public void OnAudioFilterReadFromPlayerAudio(float[] data, int channels, int streamId)
    {
        lock (audioBuffers_)
        {
            if (!audioBuffers_.TryGetValue(streamId, out var queue)) return;
            // Without a schedule (negative BufferTime) nothing is held back.
            var reserve = Math.Max(0, (int)(outputSampleRate_ * channels * BufferTime));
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
                if (BufferTime < 0)
                {
                    FramesDropped += frames.Count - 1;
                    for (var i = 1; i < frames.Count; i++) framePool_.Return(frames[i]);
                    frames.Clear();
                    times?.Clear();
                    continue;
                }
                frames.RemoveAt(0);
                if (times is null || times.Count == 0) continue;
                times.RemoveAt(0);
                var elapsed = now - startWriteTime_[id];
                while (times.Count > 0 && frames.Count > 0 && times[0] <= elapsed)
                {
                    FramesDropped++;
                    framePool_.Return(frames[0]);
                    frames.RemoveAt(0);
                    times.RemoveAt(0);
                }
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
        if (StopPerFrame) return;
        if (!setTime_) isPlayingPrev_ = !isEnd_;
        CheckEnd();
        if (isEnd_ || CommandImp is null) return;
        if (!IsRunning && IsAlreadyStart && !readersReleased_)
        {
            // Readers still blocked in a pipe open will never see ffmpeg: let them end.
            readersReleased_ = true;
            playerImp_?.ReleaseReadersOfEndedRun();
        }
        if (IsRunning || IsStillDelivering()) WriteNextTexture();
        else if (IsAlreadyStart && !stopFfmpegExecuteFlag_)
        {
            // ffmpeg ended by itself (or died) and everything it wrote has been played: nothing more will
            // come, so this is the end of the media, even where the clock stopped short of it.
            Log.Info($"FfmpegPlayerCommand \"{Name}\": ffmpeg has ended; stopping the player");
            EndOfMedia();
        }
    }

    void CheckEnd()
    {
        if (Duration <= 0 || time_ < Duration - 2 / FrameRate) return;
        EndOfMedia();
    }

    void EndOfMedia()
    {
        // The clock routine runs once more before the stop takes effect; it must not move the clock back.
        endReached_ = true;
        stopFfmpegExecuteFlag_ = true;
        time_ = BufferTime >= 0 ? -BufferTime : 0;
        targetTime_ = 0;
    }

    // After ffmpeg has ended: frames still in a pipe or queued, or samples queued for a playing source.
    bool IsStillDelivering()
    {
        if (videoThreads_.Any(t => t.IsAlive)) return true;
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
        if (AutoStreamSettings)
        {
            Streams = Array.Empty<FfmpegStream>();
            coroutines_.Add(StartRoutine(ProbeThenReset(FfmpegPath.PathWithDefault(DefaultPath, InputPath))));
        }
        else coroutines_.Add(StartRoutine(ResetRoutine(false)));
    }

    IEnumerator ProbeThenReset(string path)
    {
        yield return Probe(path);
        yield return ResetRoutine(true);
    }

    IEnumerator Probe(string path)
    {
        var imp = playerImp_ = FfmpegPlayerImpBase.GetNewInstance(this);
        yield return imp.OpenFfprobeReaderCoroutine(path);
        var reader = imp.OpenFfprobeReader(path);
        var parser = new FfmpegProbeParser(duration_, Frames, timeBase_, FrameRate);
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
        while (thread.IsAlive) yield return null;
        thread.Join();
        failure?.Throw();
        Streams = Streams.Concat(parser.Streams).ToArray();
        colours_ = parser.Colours;
        duration_ = parser.RawDuration;
        Frames = parser.Frames;
        timeBase_ = parser.TimeBase;
        if (parser.Streams.Count == 0) Log.Warning($"FfmpegPlayerCommand \"{Name}\": ffprobe found no streams in \"{path}\"");
    }

    IEnumerator ResetRoutine(bool keepImp)
    {
        if (!keepImp || playerImp_ is null) playerImp_ = FfmpegPlayerImpBase.GetNewInstance(this);
        var imp = playerImp_;
        isEnd_ = false;
        imp.IsEnd = false;
        endReached_ = false;
        readersReleased_ = false;
        if (TimeBase <= 0 && FrameRate > 0) timeBase_ = 1 / FrameRate;

        var line = new StringBuilder(" -y ");
        if (!imp.IsGetTimeFromImp) line.Append(" -dump ");
        else if (!PrintStdErr && !GetProgressOnScript) line.Append(" -loglevel quiet ");
        var t = Time;
        if (t + 0.5f < Duration)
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
        RunOptions = line.ToString();
        IsFinishedBuild = true;
        setTime_ = false;
        yield return imp.IsGetTimeFromImp ? ClockFromImp(imp) : ClockFromPacketDumps();
    }

    void AppendOutputs(StringBuilder line, FfmpegPlayerImpBase imp)
    {
        var videoTargets = VideoTextures ?? Array.Empty<FfmpegPlayerVideoTexture>();
        int s = 0, v = 0, a = 0;
        foreach (var stream in Streams)
        {
            if (stream.CodecType == (int)FfmpegStream.Type.VIDEO)
            {
                if (v >= videoTargets.Length) continue;
                ChoosePipePixelFormat(s, stream);
                line.Append(imp.BuildVideoOptions(s, stream.Width, stream.Height));
                PrepareTexture(videoTargets[v], stream.Width, stream.Height);
                widths_[s] = stream.Width;
                heights_[s] = stream.Height;
                videoTextureIndexes_[s] = v;
                var id = s;
                var reader = new Thread(() => imp.ReadVideo(id, stream.Width, stream.Height)) { Name = $"FfmpegPlayer video {id} ({Name})", IsBackground = true };
                threads_.Add(reader);
                videoThreads_.Add(reader);
                s++;
                v++;
            }
            else
            {
                if (AudioSources is null || a >= AudioSources.Length) continue;
                var source = AudioSources[a];
                var rate = (int)outputSampleRate_;
                if (stream.SampleRate != rate) line.Append(" -af asetrate=").Append(stream.SampleRate).Append(" -ar ").Append(rate).Append(' ');
                line.Append(" -ac ").Append(AudioSettings.ChannelsOf(AudioSettings.SpeakerMode)).Append(' ');
                line.Append(imp.BuildAudioOptions(s, stream.SampleRate, stream.Channels));
                PrepareSource(source, stream, s);
                var id = s;
                threads_.Add(new Thread(() => imp.ReadAudio(id, stream.SampleRate, stream.Channels)) { Name = $"FfmpegPlayer audio {id} ({Name})", IsBackground = true });
                s++;
                a++;
            }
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
        lock (audioBuffers_) audioBuffers_[id] = new SampleQueue();
        audioTargets_[id] = source;
        sampleRates_[id] = stream.SampleRate;
        channels_[id] = stream.Channels;
        var feeder = source.GetComponent<FfmpegPlayerAudio>() ?? source.SceneObject.AddComponent<FfmpegPlayerAudio>();
        feeder.Player = this;
        feeder.StreamId = id;
    }

    IEnumerator ClockFromImp(FfmpegPlayerImpBase imp)
    {
        while (!isEnd_)
        {
            var t = imp.Time;
            if (t >= 0 && !endReached_) Time = t;
            yield return null;
        }
    }

    // Packet dumps: "stream #N:" opens a packet, its "  dts=" line carries the time; stream 0 moves the clock.
    IEnumerator ClockFromPacketDumps()
    {
        string? line;
        while (true)
        {
            if (isEnd_) yield break;
            line = GetStdErrLine();
            if (line is null)
            {
                yield return null;
                continue;
            }
            if (line.StartsWith("stream #0:", StringComparison.Ordinal)) break;
        }
        var stream = 0;
        while (!isEnd_)
        {
            line = GetStdErrLine();
            if (line is null)
            {
                yield return null;
                continue;
            }
            if (line.StartsWith("stream #", StringComparison.Ordinal))
            {
                var number = line["stream #".Length..];
                var colon = number.IndexOf(':');
                stream = int.Parse(colon >= 0 ? number[..colon] : number, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("  dts=", StringComparison.Ordinal))
            {
                var value = line["  dts=".Length..];
                var pts = value.IndexOf("  pts=", StringComparison.Ordinal);
                if (pts >= 0) value = value[..pts];
                if (stream == 0 && !endReached_ && float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var dts) && Time < dts)
                    Time = dts;
            }
        }
    }

    protected override void Clean()
    {
        isEnd_ = true;
        if (playerImp_ is { } imp) imp.IsEnd = true;
        foreach (var thread in threads_) thread.Join();
        threads_ = new List<Thread>();
        videoThreads_.Clear();
        audioTargets_.Clear();
        playerImp_?.Clean();
        playerImp_ = null;
        startWriteTime_ = new Dictionary<int, double>();
        frameTimes_ = new Dictionary<int, List<float>>();
        lastFrameTimes_ = new Dictionary<int, float>();
        videoBuffers_ = new OrderedDictionary<int, List<byte[]>>();
        videoTextureIndexes_.Clear();
        yuvStreams_.Clear();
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

using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Player;

// A run: build, probe, the option line and its readers, the clock, and the clean-up after ffmpeg ends.
public partial class FfmpegPlayerCommand
{
    protected override void Build()
    {
        RunOptions = "";
        IsFailed = false;
        FailureReason = null;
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
        FailureReason = reason;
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
        // The wall clock, not the engine's: a stalled ffprobe is a matter of real seconds, however fast frames run.
        var probing = System.Diagnostics.Stopwatch.StartNew();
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
        }) { Name = $"{MediaThreads.PLAYER_PREFIX} probe parser ({Name})", IsBackground = true };
        // A report that is all there (ffprobe started ahead and ended) is parsed at once: waiting for that here lets
        // the run start in this frame rather than the next, which at start-up is a long one.
        var reportWritten = imp.FfprobeHasEnded;
        thread.Start();
        if (reportWritten) thread.Join(PROBE_REPORT_PARSE_MS);
        var timedOut = false;
        while (thread.IsAlive)
        {
            if (!timedOut && probing.Elapsed.TotalSeconds > ProbeTimeout)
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
        if (t > 0 && t + SEEK_END_MARGIN_SECONDS < Duration)
        {
            line.Append(" -ss ").Append(t.ToString(CultureInfo.InvariantCulture)).Append(' ');
            imp.StartTime = t;
        }
        else imp.StartTime = 0;
        if (LeanThreads && SyncFrameRate && !HasOption(InputOptions, "-threads")) line.Append(" -threads ").Append(PACED_DECODER_THREADS).Append(' ');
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
        // Threads the caller asked for in PlayerOptions (the first output's) stand.
        var encoderThreads = !LeanThreads || HasOption(PlayerOptions, "-threads") ? "" : $" -threads {RAW_VIDEO_ENCODER_THREADS} ";
        outputChannels_ = AudioSettings.ChannelsOf(AudioSettings.SpeakerMode);
        int s = 0, v = 0, a = 0;
        for (var index = 0; index < Streams.Length; index++)
        {
            var stream = Streams[index];
            var map = mapInput >= 0 ? MapOption(mapInput, index) : "";
            if (stream.CodecType == (int)FfmpegStream.Type.VIDEO)
            {
                if (v >= videoTargets.Length) continue;
                var yuv = PipeYuvMatrix(s, stream);
                lock (videoStreams_) videoStreams_[s] = new VideoStream(stream.Width, stream.Height, v, yuv);
                line.Append(map).Append(encoderThreads).Append(imp.BuildVideoOptions(s, stream.Width, stream.Height));
                PrepareTexture(videoTargets[v], stream.Width, stream.Height, PicturesAreOpaque(stream));
                var id = s;
                threads_.Add(new Thread(() => imp.ReadVideo(id, stream.Width, stream.Height)) { Name = $"{MediaThreads.PLAYER_PREFIX} video {id} ({Name})", IsBackground = true });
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
                threads_.Add(new Thread(() => imp.ReadAudio(id, stream.SampleRate, stream.Channels)) { Name = $"{MediaThreads.PLAYER_PREFIX} audio {id} ({Name})", IsBackground = true });
                s++;
                a++;
            }
            // Data, subtitle and other streams have no raw output.
            else Log.Info($"FfmpegPlayerCommand \"{Name}\": stream {index} ({(FfmpegStream.Type)stream.CodecType}) is not played");
        }
        videoOutputs_ = v;
    }

    // The stream's matrix when its pipe carries YUV, null for RGBA. Pixel reads need the frames as they are shown;
    // colours the texture cannot convert stay with ffmpeg.
    YuvMatrix? PipeYuvMatrix(int id, FfmpegStream stream)
    {
        if (PipePixelFormat != FfmpegPipePixelFormat.YUV420P) return null;
        if (StopPerFrame || TypeNames.IsOrDerivesFrom(this, PER_FRAME_COMMAND_TYPE))
        {
            Log.Info($"FfmpegPlayerCommand \"{Name}\": frames are read back frame by frame; the video pipe stays RGBA");
            return null;
        }
        var matrix = colours_.GetValueOrDefault(stream, VideoColour.Unknown).PipeMatrix(out var reason);
        if (matrix is null) Log.Info($"FfmpegPlayerCommand \"{Name}\": video stream {id} keeps an RGBA pipe: {reason}");
        return matrix;
    }

    /// <summary>The map option of probed stream streamIndex, which came from ffmpeg input number input.</summary>
    protected virtual string MapOption(int input, int streamIndex) => $" -map {input}:{streamIndex} ";

    /// <summary>Whether the option text holds the option (as a word of its own).</summary>
    protected static bool HasOption(string options, string name) => CountOption(options, name) > 0;

    static int CountOption(string options, string name) =>
        string.IsNullOrWhiteSpace(options) ? 0 : CommandSplitStatic(options).Count(arg => arg == name);

    static void PrepareTexture(FfmpegPlayerVideoTexture target, int width, int height, bool opaque)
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
        // Every frame replaces every pixel, so the run's word holds for as long as it writes.
        if (target.VideoTexture is Texture2D texture) texture.AllPixelsOpaque = opaque;
    }

    /// <summary>
    /// The stream's frames have full alpha in any pipe format: the probe named a pixel format without alpha and no
    /// filter of the player's own options could add one. Such a picture hides what lies under it on the screen.
    /// </summary>
    bool PicturesAreOpaque(FfmpegStream stream) =>
        colours_.GetValueOrDefault(stream, VideoColour.Unknown).HasNoAlpha
        && !HasVideoFilter(InputOptions) && !HasVideoFilter(PlayerOptions);

    static bool HasVideoFilter(string options) =>
        !string.IsNullOrWhiteSpace(options)
        && CommandSplitStatic(options).Any(arg => arg.StartsWith("-vf", StringComparison.Ordinal)
            || arg.StartsWith("-filter", StringComparison.Ordinal) || arg.StartsWith("-lavfi", StringComparison.Ordinal));

    void PrepareSource(AudioSource source, FfmpegStream stream, int id)
    {
        var rate = (int)outputSampleRate_;
        // A stream without a channel count still needs a clip to keep the source running.
        source.Clip = AudioClip.Create("", SOURCE_CLIP_SECONDS * rate, Math.Max(1, stream.Channels), rate, true);
        source.Loop = true;
        if (source.PlayOnEnable) source.Play();
        lock (audioStreams_) audioStreams_[id] = new AudioStream(source, stream.SampleRate, stream.Channels);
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
        lock (audioStreams_)
            foreach (var stream in audioStreams_.Values)
                if (stream.Samples.Taken > 0 && stream.Source.IsPlaying)
                    return imp.StartTime + (float)(stream.Samples.Taken / ((double)outputSampleRate_ * outputChannels_));
        var streams = videoStreams_;
        lock (streams)
        {
            // The first video stream's picture, when one was shown.
            int? first = null;
            foreach (var (id, stream) in streams)
                if (stream.ShownFrame is not null && (first is null || id < first)) first = id;
            if (first is { } shown) return imp.StartTime + (float)(streams[shown].ShownFrame!.Value * TimeBase);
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
        // The sound stops with the run, within one audio block.
        lock (audioStreams_) audioStreams_.Clear();
        playerImp_?.Clean();
        playerImp_ = null;
        videoStreams_ = new OrderedDictionary<int, VideoStream>();
        videoOutputs_ = 0;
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

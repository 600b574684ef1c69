using System.Collections;
using System.Runtime.InteropServices;
using Orvane;
using Orvane.Platform.GlNative;
using Reelbridge.Command;

namespace Reelbridge.Player;

/// <summary>
/// Plays media with the ffplay engine of the "ffmpegkit" library: builds the ffplay argument list, runs one
/// playback per id on a player thread, pumps the library's events every millisecond on an event thread,
/// uploads the frame buffer the library draws into each engine frame and feeds the audio source. Main
/// thread except where a member says otherwise.
/// </summary>
public partial class FfplayCommand : Behaviour
{
    /// <summary>
    /// Audio blocks dropped after a seek; with blocks of 1024 frames at 48 kHz, 4 of them are about
    /// 85 ms.
    /// </summary>
    public const int SEEKING_AUDIO_FRAMES_START = 4;
    /// <summary>
    /// In seconds, like Playback.Now; the event thread and OnUpdate both move the shared due time
    /// on by this much per step.
    /// </summary>
    public const double CALL_EVENTS_TIME_SPAN = 0.001;
    public const string LIB_NAME = "ffmpegkit";

    // An audio source that is not playing never calls back; past this the engine's own block size is used.
    const double AUDIO_CALLBACK_TIMEOUT_SECONDS = 3;
    // A playback that reports no picture size by then is given up on for its picture (it may still sound).
    const double VIDEO_SIZE_TIMEOUT_SECONDS = 20;
    // Play after the end waits this long for the ended playback's thread to finish its clean-up.
    const int ENDING_PLAYBACK_WAIT_MS = 2000;

    public bool ExecuteOnStart = true;
    public string Options = "";
    public FfmpegPath.DefaultPath DefaultPath = FfmpegPath.DefaultPath.NONE;
    public string InputPath = "";
    /// <summary>
    /// Null adds -vn and no frame buffer is made. A holder without a texture is given one by
    /// SetUpVideoBuffer.
    /// </summary>
    public FfmpegPlayerVideoTexture? VideoTexture;
    public AudioSource? AudioSourceComponent;
    /// <summary>
    /// Read when the init routine begins, so a change takes effect with the next playback.
    /// </summary>
    public bool PrintStdErr = false;

    // Shared by every instance, so two players never use one id at once. Main thread only.
    static int nextId_;

    double prevDuration_;
    /// <summary>
    /// Last good clock reading, or the target of a seek that is still settling.
    /// </summary>
    double prevCurrentTime_;
    bool prevPaused_;
    /// <summary>
    /// Stays set after an end or a stop, so its return code can still be read; only Init replaces
    /// it.
    /// </summary>
    Playback? playback_;
    Routine? initRoutine_;
    int width_, height_;
    /// <summary>
    /// Made here when the holder had no texture. This component owns and destroys it; a texture
    /// supplied from outside is never destroyed here.
    /// </summary>
    Texture2D? tempTexture_;
    /// <summary>
    /// Channel count of the latest audio callback, -1 before the first. The audio thread writes it,
    /// and the init routine waits for it or fills in a fallback.
    /// </summary>
    volatile int channels_ = -1;
    volatile int audioDataSize_ = -1;
    readonly FfmpegCommand.StreamingAssetsCopyPathClass streamingAssetsCopyPathClass_ = new();
    /// <summary>
    /// Blocks still to drop after a seek. The main thread sets it and the audio thread counts it
    /// down; while it is above zero, CurrentTime and Paused return remembered values.
    /// </summary>
    volatile int seekingAudioFrames_;
    /// <summary>
    /// Ids of the native upload path, one per texture uploaded since the last Dispose, which
    /// releases them.
    /// </summary>
    readonly Dictionary<Texture, int> openGLIds_ = new();
    volatile int currentId_ = -1;
    /// <summary>
    /// 0 means free; 1 means that a block is being fetched or that the playback is not ready for
    /// sound.
    /// </summary>
    int audioLock_ = 1;
    // Audio thread: the block fetched and dropped while a seek settles.
    float[] scratch_ = [];

    /// <summary>Takes the "glNative" path on any graphics device, not only on OpenGL ES 3, so it can be exercised off a phone.</summary>
    public static bool NativeUploadOnAnyDevice { get; set; }

    /// <summary>The next id to hand out (tests set it to see the wrap-around).</summary>
    internal static int NextId
    {
        get => nextId_;
        set => nextId_ = value;
    }

    /// <summary>The argument list of the last playback started.</summary>
    internal IReadOnlyList<string> LastArguments { get; private set; } = [];

    /// <summary>Frame buffers allocated and not yet freed, over all players (for leak checks).</summary>
    internal static int LiveVideoBuffers => Volatile.Read(ref liveVideoBuffers_);

    /// <summary>
    /// Changed with Interlocked because the main thread allocates buffers and the player threads
    /// free them.
    /// </summary>
    static int liveVideoBuffers_;

    /// <summary>The id of the current playback; -1 when none.</summary>
    public int CurrentId => currentId_;

    /// <summary>
    /// The size the library reports. The frame buffer takes the size of a supplied texture instead,
    /// so the two can differ.
    /// </summary>
    public (int x, int y) RawVideoFrameSize { get; private set; }

    /// <summary>What the last playback's start call returned: while a playback runs, the result of the one before.</summary>
    public int ReturnCode => playback_ is { Ended: true } ended ? ended.ReturnCode : lastReturnCode_;

    int lastReturnCode_;

    public bool IsRunning => FfplayLibrary.ffplay_is_running(currentId_) != 0;

    /// <summary>
    /// Seconds. A reading of zero or less is replaced by the last positive one, which starts at 0,
    /// and SeekTime takes that 0 as unknown.
    /// </summary>
    public double Duration
    {
        get
        {
            var d = FfplayLibrary.ffplay_get_duration(currentId_);
            if (d <= 0) return prevDuration_;
            prevDuration_ = d;
            return d;
        }
    }

    public double CurrentTime
    {
        get
        {
            var t = FfplayLibrary.ffplay_get_master_clock(currentId_);
            // A clock that is zero, negative or NaN gives no usable position, and during a seek it
            // may still belong to the old one, so the remembered time is returned.
            if (t <= 0 || double.IsNaN(t) || seekingAudioFrames_ > 0) return prevCurrentTime_;
            prevCurrentTime_ = t;
            return t;
        }
    }

    public bool Paused
    {
        get
        {
            var p = FfplayLibrary.ffplay_get_paused(currentId_);
            // A negative answer gives no pause state, so the last known one is returned.
            if (p < 0 || seekingAudioFrames_ > 0) return prevPaused_;
            prevPaused_ = p != 0;
            return prevPaused_;
        }
    }

    public bool Muted => FfplayLibrary.ffplay_get_muted(currentId_) != 0;

    /// <summary>Plays the media again at its end; set before <see cref="Play"/>, it applies to the playbacks that follow.</summary>
    public bool Loop
    {
        get => IsRunning ? FfplayLibrary.ffplay_get_loop(currentId_) == 0 : loopWanted_ ?? false;
        set
        {
            loopWanted_ = value;
            FfplayLibrary.ffplay_set_loop(currentId_, value ? 0 : 1);
        }
    }

    bool? loopWanted_;

    public bool HasChapter => FfplayLibrary.ffplay_has_chapter(currentId_) != 0;

    protected override void OnStart()
    {
        if (ExecuteOnStart) Play();
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (playback_ is { } playback)
        {
            playback.StreamReader?.Dispose();
            // The reader is closed before its share of the log file is given up, since the second
            // release deletes the file. This has no effect if the log routine has already let go.
            playback.ReleaseLogFromReader();
        }
        if (tempTexture_ is not null)
        {
            // Clears the holder only if it still shows the texture made here; one set from outside
            // since then stays.
            if (VideoTexture is not null && ReferenceEquals(VideoTexture.VideoTexture, tempTexture_)) VideoTexture.VideoTexture = null;
            tempTexture_.Destroy();
            tempTexture_ = null;
        }
    }

    // ---- operations ----

    /// <summary>Starts a playback unless one is starting or running.</summary>
    public void Play()
    {
        if (currentId_ >= 0 && playback_ is { } p && (p.Initialising || p.PlayerThread?.IsAlive == true))
        {
            // A playback that ran and has stopped (IsRunning reads false) is no longer one that runs: once its
            // thread has released what it held, the next one starts.
            if (!p.Started || IsRunning || p.PlayerThread is not { } thread) return;
            if (!thread.Join(ENDING_PLAYBACK_WAIT_MS))
            {
                Log.Warning($"FfplayCommand \"{Name}\": playback {p.Id} is still ending after {ENDING_PLAYBACK_WAIT_MS} ms; Play is not done");
                return;
            }
        }
        Init();
    }

    /// <summary>Takes a new id and starts the init routine.</summary>
    public void Init()
    {
        var id = nextId_;
        if (id == 0 || id == int.MaxValue) id = Random.Shared.Next(1, int.MaxValue);
        currentId_ = id;
        nextId_ = id + 1;
        if (playback_ is { Ended: true } previous) lastReturnCode_ = previous.ReturnCode;
        var playback = new Playback(id);
        playback_ = playback;
        Interlocked.Exchange(ref audioLock_, 1);
        initRoutine_ = StartRoutine(InitRoutine(playback));
    }

    public void Stop() => Dispose();

    /// <summary>Stops the playback and releases the native upload ids; the player thread ends on its own and frees its buffer.</summary>
    public virtual void Dispose()
    {
        var playback = playback_;
        // Without a living player thread there is nothing to stop, so the id is dropped now and
        // the ffplay_stop call below is skipped.
        if (playback?.PlayerThread is not { IsAlive: true }) currentId_ = -1;
        foreach (var id in openGLIds_.Values) GlNativeLibrary.openGLFinishNativeTextureRender(id);
        openGLIds_.Clear();
        if (playback is not null)
        {
            // This also makes IsCurrent false, which ends an init routine that has started the
            // threads and is waiting for a picture size.
            playback.StopRequested = true;
            if (playback.Initialising)
            {
                // Not started yet: the init routine ends here, nothing else was made.
                StopRoutine(initRoutine_);
                playback.Initialising = false;
                // No player thread exists to set this, so it is set here and OnUpdate can still
                // report the end.
                playback.Ended = true;
            }
        }
        initRoutine_ = null;
        if (currentId_ > 0)
        {
            FfplayLibrary.ffplay_stop(currentId_);
            currentId_ = -1;
        }
        streamingAssetsCopyPathClass_.ExecuteDeleteAssets();
    }

    /// <summary>The current playback is starting or running: it has not ended and no stop was asked for.</summary>
    protected bool PlaybackTakesInput => playback_ is { Ended: false, StopRequested: false } p && !(p.Started && !IsRunning);

    /// <summary>The input handed to the library.</summary>
    protected virtual string GetFileName() => FfmpegPath.PathWithDefault(DefaultPath, InputPath);

    /// <summary>Main thread, on the first frame after the current playback's player thread ended (end of the media, a stop or a failed start).</summary>
    protected virtual void OnPlaybackEnded() { }

    public void TogglePause() => FfplayLibrary.ffplay_toggle_pause(currentId_);

    public void ToggleMuted() => FfplayLibrary.ffplay_toggle_mute(currentId_);

    public void StepToNextFrame() => FfplayLibrary.ffplay_step_to_next_frame(currentId_);

    public void StreamCycleChannel(int codec_type) => FfplayLibrary.ffplay_stream_cycle_channel(currentId_, codec_type);

    /// <summary>Seeks to a fraction (0 to 1) of the duration.</summary>
    public void Seek(double pos)
    {
        // With an audio source, CurrentTime shows the target while the seek settles: a duration of
        // 120 s and pos 0.25 read as 30.
        BeginSeek();
        prevCurrentTime_ = Duration * pos;
        FfplayLibrary.ffplay_seek(currentId_, pos);
    }

    /// <summary>Seeks to a time in seconds; ignored while the duration is not known (it would be a division by zero).</summary>
    public void SeekTime(double time)
    {
        var duration = Duration;
        if (duration <= 0 || !double.IsFinite(time))
        {
            Log.Warning($"FfplayCommand: the seek to {time} s is ignored: the duration is not known");
            return;
        }
        BeginSeek();
        prevCurrentTime_ = time;
        // The library takes a fraction: 30 s of 120 s is passed as 0.25.
        FfplayLibrary.ffplay_seek(currentId_, time / duration);
    }

    /// <summary>
    /// No target time is worked out here, so CurrentTime keeps the last remembered time while the
    /// seek settles.
    /// </summary>
    public void SeekIncrSeconds(double incr)
    {
        BeginSeek();
        FfplayLibrary.ffplay_seek_incr_seconds(currentId_, incr);
    }

    public void SeekChapter(int incr)
    {
        BeginSeek();
        FfplayLibrary.ffplay_seek_chapter(currentId_, incr);
    }

    // The discard counts down in audio callbacks that reach the library, so it applies only while the playback has sound.
    void BeginSeek()
    {
        if (AudioSourceComponent is not null && FfplayLibrary.ffplay_has_audio(currentId_) == 1) seekingAudioFrames_ = SEEKING_AUDIO_FRAMES_START;
    }

    // ---- the init routine ----

    bool IsCurrent(Playback playback) => ReferenceEquals(playback_, playback) && !playback.StopRequested;

    IEnumerator InitRoutine(Playback playback)
    {
        if (PrintStdErr) playback.LogFilePath = Application.TemporaryCachePath + "/" + Guid.NewGuid().ToString("D") + ".log";
        FfplayLibrary.ffplay_set_filp_mode(1);
        FfplayLibrary.ffplay_set_reset_audio(1);
        var options = FfmpegCommand.CommandSplitStatic(PrepareOptions(Options));

        var input = GetFileName();
        if (input.StartsWith("jar:file://", StringComparison.Ordinal))
        {
            yield return streamingAssetsCopyPathClass_.StreamingAssetsCopyPath(input);
            if (!IsCurrent(playback)) yield break;
            input = streamingAssetsCopyPathClass_.PathInStreamingAssetsCopy;
        }

        var arguments = new List<string> { "ffplay" };
        if (VideoTexture is null) arguments.Add("-vn");
        if (AudioSourceComponent is null) arguments.Add("-an");
        arguments.AddRange(options);
        // Set on the component, it stands over the option line.
        if (loopWanted_ is { } loop) arguments.AddRange(["-loop", loop ? "0" : "1"]);
        arguments.Add(input);
        LastArguments = arguments;

        if (AudioSourceComponent is { } source)
        {
            var rate = AudioSettings.OutputSampleRate;
            FfplayLibrary.ffplay_set_audio_sample_rate(rate);
            var channels = AudioSettings.ChannelsOf(AudioSettings.SpeakerMode);
            source.Clip = AudioClip.Create("", rate * 2, channels, rate, true);
            source.Loop = true;
            source.Play();
            var feeder = source.GetComponent<FfplayAudio>() ?? source.SceneObject.AddComponent<FfplayAudio>();
            feeder.Ffplay = this;
            var deadline = Time.RealtimeSinceStartup + AUDIO_CALLBACK_TIMEOUT_SECONDS;
            while (channels_ <= 0 || audioDataSize_ <= 0)
            {
                if (Time.RealtimeSinceStartup > deadline)
                {
                    Log.Warning($"FfplayCommand: the audio source \"{source.Name}\" gave no audio callback in {AUDIO_CALLBACK_TIMEOUT_SECONDS} s " +
                                "(is it active and playing?); the engine's block size is used");
                    channels_ = channels;
                    audioDataSize_ = AudioSettings.DspBufferSize * channels;
                    break;
                }
                yield return null;
                if (!IsCurrent(playback)) yield break;
            }
            FfplayLibrary.ffplay_set_audio_channels(channels_);
            FfplayLibrary.ffplay_set_audio_spec_size(audioDataSize_);
        }

        StartThreads(playback, arguments);
        if (playback.LogFilePath is not null) StartRoutine(LogRoutine(playback));

        if (VideoTexture is null)
        {
            Interlocked.Exchange(ref audioLock_, 0);
            yield break;
        }
        RawVideoFrameSize = FrameSize(playback.Id);
        var sizeDeadline = Time.RealtimeSinceStartup + VIDEO_SIZE_TIMEOUT_SECONDS;
        while (RawVideoFrameSize.x <= 0 || RawVideoFrameSize.y <= 0)
        {
            yield return null;
            if (!IsCurrent(playback)) yield break;
            RawVideoFrameSize = FrameSize(playback.Id);
            var running = FfplayLibrary.ffplay_is_running(playback.Id) != 0;
            if (running && FfplayLibrary.ffplay_has_video(playback.Id) == 0)
            {
                VideoTexture = null;
                break;
            }
            if (running && VideoTexture?.VideoTexture is not null && !HoldsOwnTexture) break;
            if (playback.Ended)
            {
                Log.Warning($"FfplayCommand: playback {playback.Id} ended (code {playback.ReturnCode}) before it had a picture size");
                break;
            }
            if (Time.RealtimeSinceStartup > sizeDeadline)
            {
                Log.Error($"FfplayCommand: playback {playback.Id} reported no picture size in {VIDEO_SIZE_TIMEOUT_SECONDS} s; it plays without a picture");
                break;
            }
        }
        if (VideoTexture is not null && !playback.Ended && (RawVideoFrameSize.x > 0 || (VideoTexture.VideoTexture is not null && !HoldsOwnTexture)))
            SetUpVideoBuffer(playback);
        Interlocked.Exchange(ref audioLock_, 0);
    }

    // The target holds the texture this component made for an earlier clip: it follows each clip's size, unlike a texture the caller gave.
    bool HoldsOwnTexture => tempTexture_ is not null && ReferenceEquals(VideoTexture?.VideoTexture, tempTexture_);

    static (int x, int y) FrameSize(int id) => (FfplayLibrary.ffplay_get_frame_width(id), FfplayLibrary.ffplay_get_frame_height(id));

    void SetUpVideoBuffer(Playback playback)
    {
        if (VideoTexture!.VideoTexture is { } texture && !HoldsOwnTexture)
        {
            width_ = texture.Width;
            height_ = texture.Height;
        }
        else
        {
            (width_, height_) = RawVideoFrameSize;
            if (tempTexture_ is null || tempTexture_.Width != width_ || tempTexture_.Height != height_)
            {
                if (tempTexture_ is not null && openGLIds_.Remove(tempTexture_, out var glId)) GlNativeLibrary.openGLFinishNativeTextureRender(glId);
                tempTexture_?.Destroy();
                tempTexture_ = new Texture2D(width_, height_, TextureFormat.RGBA32, false);
            }
            VideoTexture.VideoTexture = tempTexture_;
        }
        lock (playback.EventLock)
        {
            if (playback.Ended) return;
            playback.VideoBufferSize = width_ * height_ * 4;
            unsafe
            {
                playback.VideoBufferPtr = (IntPtr)NativeMemory.AllocZeroed((nuint)playback.VideoBufferSize);
                Interlocked.Increment(ref liveVideoBuffers_);
            }
        }
        FfplayLibrary.ffplay_set_video_buffer(playback.Id, playback.VideoBufferPtr, width_, height_);
    }

    /// <summary>The option text with the folders filled in and its line continuations joined.</summary>
    public static string PrepareOptions(string options) =>
        FfmpegOptionText.ApplyLineRules(options).Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.StreamingAssetsPath);

    // ---- threads ----

    void StartThreads(Playback playback, List<string> arguments)
    {
        // Makes the first event step due now; set before the threads start because the event
        // thread reads it.
        playback.NextCallEventTime = Playback.Now;
        playback.PlayerThread = new Thread(() => RunPlayer(playback, arguments)) { Name = $"{MediaThreads.FFPLAY_PREFIX} player {playback.Id}", IsBackground = true };
        playback.CallEventThread = new Thread(() => PumpEvents(playback)) { Name = $"{MediaThreads.FFPLAY_PREFIX} events {playback.Id}", IsBackground = true };
        playback.PlayerThread.Start();
        playback.CallEventThread.Start();
        // From now on Dispose no longer cancels the init routine but leaves the end to the player
        // thread.
        playback.Initialising = false;
    }

    static void RunPlayer(Playback playback, List<string> arguments)
    {
        try
        {
            playback.ReturnCode = FfplayLibrary.ffplay_start(arguments, playback.Id, playback.LogFilePath);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"FfplayCommand player {playback.Id}");
            playback.ReturnCode = -1;
        }
        finally
        {
            lock (playback.EventLock)
            {
                unsafe
                {
                    if (playback.VideoBufferPtr != IntPtr.Zero)
                    {
                        // The library may have written the last picture after the last upload: the main thread uploads this copy.
                        playback.FinalPicture = new byte[playback.VideoBufferSize];
                        Marshal.Copy(playback.VideoBufferPtr, playback.FinalPicture, 0, playback.VideoBufferSize);
                        NativeMemory.Free((void*)playback.VideoBufferPtr);
                        Interlocked.Decrement(ref liveVideoBuffers_);
                    }
                }
                playback.VideoBufferPtr = IntPtr.Zero;
                playback.VideoBufferSize = 0;
                playback.Ended = true;
            }
            if (playback.LogFilePath is not null) playback.ReleaseLogFromWriter();
        }
    }

    // Event thread: one pump step per millisecond, missed steps caught up without sleeping.
    static void PumpEvents(Playback playback)
    {
        try
        {
            var id = playback.Id;
            while (FfplayLibrary.ffplay_is_running(id) == 0)
            {
                if (playback.Ended) return;
                if (playback.StopRequested) FfplayLibrary.ffplay_stop(id);
                Thread.Sleep(1);
            }
            playback.Started = true;
            while (FfplayLibrary.ffplay_is_running(id) != 0)
            {
                if (playback.StopRequested) FfplayLibrary.ffplay_stop(id);
                var ms = (playback.NextCallEventTime - Playback.Now) * 1000;
                if (ms <= 0)
                {
                    lock (playback.EventLock)
                    {
                        playback.NextCallEventTime += CALL_EVENTS_TIME_SPAN;
                        FfplayLibrary.ffplay_call_event(id);
                    }
                }
                // Whole milliseconds, at least one: a shorter wait would spin the core.
                else Thread.Sleep(Math.Max(1, (int)ms));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"FfplayCommand events {playback.Id}");
        }
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        var playback = playback_;
        if (playback is { Ended: true, EndHandled: false })
        {
            playback.EndHandled = true;
            UploadFinalPicture(playback);
            OnPlaybackEnded();
        }
        var id = currentId_;
        if (id < 0 || playback is null || playback.Id != id || !IsRunning) return;
        lock (playback.EventLock)
        {
            do
            {
                playback.NextCallEventTime += CALL_EVENTS_TIME_SPAN;
                FfplayLibrary.ffplay_call_event(id);
            } while (playback.NextCallEventTime <= Playback.Now);
            if (VideoTexture?.VideoTexture is not { IsDestroyed: false } texture || playback.VideoBufferSize <= 0 || playback.VideoBufferPtr == IntPtr.Zero) return;
            Upload(texture, playback);
        }
        if (Paused || !IsRunning) return;
        var duration = Duration;
        if (duration <= CurrentTime && duration > 0 && InputPath.Contains(".m3u8", StringComparison.Ordinal))
        {
            if (FfplayLibrary.ffplay_get_loop(id) != 0) Dispose();
            else
            {
                // Until the new position has a clock the last one would still read as the end: one seek, not one per frame.
                prevCurrentTime_ = 0;
                FfplayLibrary.ffplay_seek(id, 0);
            }
        }
    }

    // Under the event lock: the buffer cannot be released meanwhile.
    void Upload(Texture texture, Playback playback)
    {
        if (Graphics.DeviceType == GraphicsDeviceType.OpenGLES3 || NativeUploadOnAnyDevice)
        {
            if (openGLIds_.TryGetValue(texture, out var glId))
            {
                GlNativeLibrary.openGLCopyBuffer(glId, playback.VideoBufferPtr);
                Graphics.IssuePluginEvent(GlNativeLibrary.openGLGetRenderEventFunc(), glId);
                return;
            }
            // First frame for this texture: it is filled through the engine and then registered,
            // so the picture shows now and the native path takes over from the next frame.
            CpuUpload(texture, playback);
            openGLIds_[texture] = GlNativeLibrary.openGLSetupNativeTextureRender(texture.GetNativeTexturePtr(), width_, height_);
            return;
        }
        CpuUpload(texture, playback);
    }

    void UploadFinalPicture(Playback playback)
    {
        var picture = playback.FinalPicture;
        playback.FinalPicture = null;
        if (picture is null || VideoTexture?.VideoTexture is not { IsDestroyed: false } texture) return;
        unsafe
        {
            fixed (byte* data = picture) CpuUpload(texture, (IntPtr)data, picture.Length);
        }
    }

    void CpuUpload(Texture texture, Playback playback) => CpuUpload(texture, playback.VideoBufferPtr, playback.VideoBufferSize);

    void CpuUpload(Texture texture, IntPtr data, int size)
    {
        switch (texture)
        {
            case Texture2D plain when plain.RawDataSize == size:
                plain.LoadRawTextureData(data, size);
                plain.Apply();
                break;
            case RenderTexture target when size == width_ * height_ * 4:
                var temp = new Texture2D(width_, height_, TextureFormat.RGBA32, false);
                try
                {
                    temp.LoadRawTextureData(data, size);
                    temp.Apply();
                    Graphics.Blit(temp, target);
                }
                finally
                {
                    temp.Destroy();
                }
                break;
        }
    }

    // ---- log ----

    IEnumerator LogRoutine(Playback playback)
    {
        StreamReader? reader = null;
        while (reader is null)
        {
            try
            {
                // The sharing flags let the library go on writing, and the file be deleted, while
                // this reader is open.
                reader = new StreamReader(new FileStream(playback.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // A missing file is expected until the library creates it, so the routine tries
                // again each frame until the playback ends. This catch must stay above the next
                // one, because both of its exceptions derive from IOException.
                if (playback.Ended)
                {
                    Log.Warning($"FfplayCommand: playback {playback.Id} ended without writing its log file");
                    playback.ReleaseLogFromReader();
                    yield break;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"FfplayCommand: the log of playback {playback.Id} cannot be read: {e.Message}");
                playback.ReleaseLogFromReader();
                yield break;
            }
            // Waits outside the try, because C# allows no yield return in a try block that has a
            // catch.
            if (reader is null) yield return null;
        }
        playback.StreamReader = reader;
        while (true)
        {
            // Read before the lines are drained: if the playback ends during the drain, one more
            // round picks up the last lines.
            var ended = playback.Ended;
            while (reader.ReadLine() is { } line) Log.Info(line);
            if (ended) break;
            yield return null;
        }
        reader.Dispose();
        playback.StreamReader = null;
        playback.ReleaseLogFromReader();
    }

    // ---- audio (engine audio thread) ----

    /// <summary>Audio thread: fills the block from the library, or leaves it as it is while the playback is not ready.</summary>
    public void OnAudioFilterReadFromFfplayAudio(float[] data, int channels)
    {
        channels_ = channels;
        audioDataSize_ = data.Length;
        var id = currentId_;
        if (id < 0 || FfplayLibrary.ffplay_is_running(id) == 0) return;
        if (FfplayLibrary.ffplay_has_audio(id) != 1)
        {
            // No callback will reach the library: a discard still counting would hold the clock and the pause for good.
            seekingAudioFrames_ = 0;
            return;
        }
        if (Interlocked.CompareExchange(ref audioLock_, 1, 0) != 0) return;
        try
        {
            if (seekingAudioFrames_ > 0)
            {
                seekingAudioFrames_--;
                if (scratch_.Length != data.Length) scratch_ = new float[data.Length];
                FfplayLibrary.ffplay_get_audio(id, scratch_, scratch_.Length * 4);
            }
            else FfplayLibrary.ffplay_get_audio(id, data, data.Length * 4);
        }
        finally
        {
            Interlocked.Exchange(ref audioLock_, 0);
        }
    }
}

using System.Collections;
using System.Diagnostics;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// Records the game view, cameras, render textures, the listener and audio sources: one raw ffmpeg input per
/// source, each fed through a pipe of its own by a writer thread of the run's back-end, followed by the user's
/// <see cref="CaptureOptions"/>. A routine grabs the video sources at the end of each frame (at most
/// <see cref="CAPTURE_VIDEO_LIMIT_PER_FRAME"/> grabs per frame, shared by every capture component), the
/// audio hooks append samples on the audio thread, and the writers send both at real-time pace. Everything that
/// belongs to a run (threads, pipes, hooks, copies, routines, read-backs) ends with it. Main thread except where
/// a member says otherwise.
/// </summary>
public partial class FfmpegCaptureCommand : FfmpegCommand
{
    public const int CAPTURE_VIDEO_LIMIT_PER_FRAME = 2;
    // Writers leave within one pacing interval once the run ended and ffmpeg was stopped; this bounds a stuck one.
    const int WRITER_JOIN_MS = 2000;
    // The engine hands out an audio block every ~21 ms: this long without one means the source does not play.
    const double NO_AUDIO_WARNING_SECONDS = 5;

    static int captureVideoLimitCount_;
    // The frame the count belongs to: every end of frame opens the limiter again, so a lone source is never held
    // back and a routine stopped in its wait leaves nothing behind.
    static int captureVideoLimitFrame_ = -1;
    static int waitCaptureVideo_;

    public CaptureSource[] CaptureSources =
    {
        new(),
        new() { Type = CaptureSource.SourceType.Audio_AudioListener },
    };
    public string CaptureOptions = "";

    CaptureFrames videoBuffers_ = new();
    volatile CaptureSamples audioBuffers_ = new();
    // One record per capture id, made afresh by each build (the audio thread reads the array, so it is replaced whole).
    volatile SourceRun[] sources_ = Array.Empty<SourceRun>();
    List<(Thread Thread, string Path)> threads_ = new();
    readonly List<Thread> endingThreads_ = new();
    Shader? flipShader_;
    Material? flipMaterial_;
    volatile FfmpegCaptureImpBase? captureImp_;
    AudioListener? audioListener_;
    bool isGetCameraRenderFormat_;
    RenderTextureFormat cameraRenderFormat_;
    readonly List<FfmpegCaptureAudio> captureAudios_ = new();
    readonly List<FfmpegCaptureCamera> captureCameras_ = new();
    volatile bool captureAudioEnabled_;
    readonly List<Routine> runRoutines_ = new();
    int run_;
    bool inPass_;
    long framesWritten_, distinctFramesWritten_, grabs_, grabTicks_;

    /// <summary>The back-end of the current run; null between runs.</summary>
    public FfmpegCaptureImpBase? CaptureImp => captureImp_;

    /// <summary>Frames the writers sent into the pipes since the component was created (any thread).</summary>
    public long FramesWritten => Interlocked.Read(ref framesWritten_);

    /// <summary>Of <see cref="FramesWritten"/>, the frames that were not a repeat of the one sent before.</summary>
    public long DistinctFramesWritten => Interlocked.Read(ref distinctFramesWritten_);

    /// <summary>Video frames grabbed (read back into a frame buffer) since the component was created.</summary>
    public long Grabs => grabs_;

    /// <summary>Main-thread time spent grabbing: copies, read-back requests and completions.</summary>
    public TimeSpan GrabTime => Stopwatch.GetElapsedTime(0, grabTicks_);

    /// <summary>The samples of the current run not yet written (for tests).</summary>
    internal CaptureSamples AudioBuffers => audioBuffers_;

    /// <summary>The camera hooks this component has on cameras now.</summary>
    public int CameraHookCount => captureCameras_.Count;

    /// <summary>The size each video source of the current run is recorded at (for callers and tests).</summary>
    public IReadOnlyDictionary<int, (int Width, int Height)> TexturesSize =>
        sources_.Select((s, k) => (s.texturesSize_, k)).Where(e => e.texturesSize_ is not null).ToDictionary(e => e.k, e => e.texturesSize_!.Value);

    // The record of source k of the current run; null when the run has none.
    SourceRun? SourceOf(int k)
    {
        var runs = sources_;
        return k >= 0 && k < runs.Length ? runs[k] : null;
    }

    // ---- virtual operations ----

    protected override void Build()
    {
        run_++;
        IsFailed = false;
        stdErrTail_.Clear();
        StartRunRoutine(CaptureRoutine(run_));
    }

    /// <summary>Called once the line is complete, before the launch; byte-yielding captures add their outputs here.</summary>
    protected virtual void ByteStart() { }

    protected override void Clean()
    {
        // Everything still on its way from this run (read-backs, camera images, routines) is ignored from now on.
        run_++;
        var imp = captureImp_;
        if (imp is not null)
        {
            imp.IsEnd = true;
            videoBuffers_.WakeAll();
            audioBuffers_.WakeAll();
            foreach (var (thread, path) in threads_)
                if (thread.ThreadState.HasFlag(System.Threading.ThreadState.Unstarted)) imp.DiscardUnusedPipe(path);
                else endingThreads_.Add(thread);
            imp.ReleaseWaitingWriters();
        }
        threads_ = new();
        foreach (var source in sources_) source.texturesSize_ = null;
        videoBuffers_ = new();
        audioBuffers_ = new();
        captureImp_ = null;
        captureAudioEnabled_ = false;
        if (stop_ is { } stop)
        {
            stop.Abandon();
            endingStop_ = stop;
            stop_ = null;
        }
        foreach (var hook in captureAudios_)
        {
            hook.Capture = null;
            SceneObject.Destroy(hook);
        }
        captureAudios_.Clear();
        foreach (var hook in captureCameras_)
        {
            hook.CaptureCommand = null;
            SceneObject.Destroy(hook);
        }
        captureCameras_.Clear();
        EndCapture();
    }

    protected override void CleanBuf()
    {
        // After ffmpeg was stopped: the writers met the end of their pipes or their end flag.
        var deadline = Environment.TickCount64 + WRITER_JOIN_MS;
        foreach (var thread in endingThreads_)
            if (!thread.Join((int)Math.Max(0, deadline - Environment.TickCount64)))
                Log.Warning($"FfmpegCaptureCommand \"{Name}\": the writer \"{thread.Name}\" did not end within {WRITER_JOIN_MS} ms");
        endingThreads_.Clear();
        if (endingStop_ is { } stop && !stop.Join((int)Math.Max(0, deadline - Environment.TickCount64)))
            Log.Warning($"FfmpegCaptureCommand \"{Name}\": the stop thread did not end within {WRITER_JOIN_MS} ms");
        endingStop_ = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StopFfmpegMain();
    }

    protected override void OnDisable()
    {
        // The engine ends the routines of a disabled component, so a pass it was in ends here.
        LeavePass();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LeavePass();
    }

    // ---- hooks ----

    /// <summary>Main thread, in the camera's rendering: copies a camera image of source k (and reads it back) when it is due.</summary>
    public void CaptureCameraRenderImage(RenderTexture srcTexture, int captureId)
    {
        if (!isGetCameraRenderFormat_)
        {
            cameraRenderFormat_ = srcTexture.Format;
            isGetCameraRenderFormat_ = true;
        }
        if (captureImp_ is null || SourceOf(captureId) is not { texturesSize_: { } size } run) return;
        var now = Time.RealtimeSinceStartup;
        if (run.nextCaptureTime_ > now) return;
        var async = Graphics.SupportsAsyncGPUReadback;
        // Until the init routine has chosen the byte order, a frame could go out in the wrong one.
        if (async && run.syncGPUReadbackFormats_ is null) return;
        var started = Stopwatch.GetTimestamp();
        var copy = RenderTexture.GetTemporary(size.Width, size.Height, 0, cameraRenderFormat_);
        if (run.reverse_) Graphics.Blit(srcTexture, copy, flipMaterial_!);
        else Graphics.Blit(srcTexture, copy);
        KeepCopy(run, copy);
        if (async)
        {
            RequestReadback(copy, captureId, flipRows: false, started);
            run.nextCaptureTime_ = (run.nextCaptureTime_ ?? now) + 1 / CaptureSources[captureId].FrameRate;
        }
        grabTicks_ += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>Main thread: completion of a read-back of source k; a completion of an earlier run is ignored.</summary>
    void captureReadbackCompleted(GpuReadbackRequest request, int captureId, int run, bool flipRows, long grabTicks)
    {
        if (run != run_ || captureImp_ is null) return;
        if (request.HasError)
        {
            Log.Warning($"FfmpegCaptureCommand \"{Name}\": a read-back of source {captureId} failed ({request.Error}); the writer repeats the last frame");
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var data = request.GetData();
        if (SourceOf(captureId) is not { texturesSize_: { } size } || data.Length != size.Width * size.Height * 4) return;
        var frame = videoBuffers_.Rent(data.Length);
        CopyFrame(data, frame, size.Width * 4, flipRows);
        videoBuffers_.Store(captureId, frame, grabTicks);
        captureAudioEnabled_ = true;
        grabs_++;
        grabTicks_ += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// Audio thread: appends one block of source k (interleaved, channels as given); silence of the same length
    /// until the first video frame of the run has been read back, so sound and picture start together.
    /// </summary>
    public void OnAudioFilterWriteToCaptureAudio(float[] data, int channels, int streamId)
    {
        if (SourceOf(streamId) is { } run) run.audioChannels_ = channels;
        if (captureImp_ is null || data is null || data.Length == 0) return;
        audioBuffers_.Append(streamId, data, asSilence: !captureAudioEnabled_);
    }

    /// <summary>
    /// Writer thread: the first video frame of the run went out, which is time zero of the recording. Sound that
    /// arrived before that frame was grabbed (while ffmpeg was starting) is dropped, or it would play that much
    /// late against the picture.
    /// </summary>
    internal void OnRecordingStarted(FfmpegCaptureImpBase imp, long grabTicks)
    {
        if (!ReferenceEquals(imp, captureImp_)) return;
        audioBuffers_.DiscardArrivedBefore(grabTicks);
    }

    /// <summary>Writer thread: one frame went into a pipe.</summary>
    internal void CountFrameWritten(bool isNew)
    {
        Interlocked.Increment(ref framesWritten_);
        if (isNew) Interlocked.Increment(ref distinctFramesWritten_);
    }

    // ---- the run ----

    IEnumerator CaptureRoutine(int run)
    {
        flipShader_ ??= Shader.Find(MediaShaders.FLIP_NAME) ?? throw new InvalidOperationException($"the shader \"{MediaShaders.FLIP_NAME}\" is missing");
        flipMaterial_ ??= new Material(flipShader_);
        audioListener_ = SceneObject.FindComponents<AudioListener>().FirstOrDefault();
        var imp = captureImp_ = FfmpegCaptureImpBase.GetNewInstance(this);
        if (PrintStdErr) IsGetStdErr = true;
        else IsGetStdErr = GetProgressOnScript;
        RunOptions = CaptureOptionText.Start(quiet: !IsGetStdErr);
        var runs = new SourceRun[CaptureSources.Length];
        for (var k = 0; k < runs.Length; k++) runs[k] = new SourceRun();
        sources_ = runs;
        // Without a video source no frame will ever enable the audio: it records from the start.
        captureAudioEnabled_ = !CaptureSources.Any(s => s is { IsVideo: true });

        for (var k = 0; k < CaptureSources.Length; k++) StartRunRoutine(FailingBuildOnError(InitRoutine(k, run, imp)));
        while (runs.Any(s => string.IsNullOrEmpty(s.initCoroutineCommands_)))
        {
            yield return null;
            if (run != run_ || buildFailure_ is not null) yield break;
        }
        foreach (var source in runs) RunOptions += " " + source.initCoroutineCommands_ + " ";
        if (CaptureChroma.OddSizeProblem(CaptureOptions, runs.Select(s => s.texturesSize_)) is { } problem)
        {
            FailBuild(problem);
            yield break;
        }
        foreach (var (thread, _) in threads_) thread.Start();
        if (FragmentedMp4) RunOptions += CaptureOptionText.FRAGMENTED_MP4;
        RunOptions += " " + CaptureOptions;
        ByteStart();
        IsFinishedBuild = true;

        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            if (run != run_ || captureImp_ is not { IsEnd: false })
            {
                EndCapture();
                yield break;
            }
            EnterPass();
            for (var k = 0; k < CaptureSources.Length; k++)
            {
                var source = CaptureSources[k];
                if (!source.IsVideo) continue;
                if (source.Type == CaptureSource.SourceType.Video_Camera && Graphics.SupportsAsyncGPUReadback) continue;
                if (runs[k].nextCaptureTime_ > Time.RealtimeSinceStartup) continue;

                // The limiter, shared by all capture components: at most two grabs per frame.
                while (!TryTakeGrab()) yield return WaitEndOfFrame.Instance;
                if (run != run_) break;
                if (runs[k].texturesSize_ is not { } size) continue;

                var grabbed = Grab(k, runs[k], source, size);
                if (grabbed is null)
                {
                    LeavePass();
                    yield break;
                }
                if (grabbed == false) continue;
                var now = Time.RealtimeSinceStartup;
                var due = (runs[k].nextCaptureTime_ ?? now) + 1 / source.FrameRate;
                // A source that fell behind is rescheduled from now instead of catching up.
                runs[k].nextCaptureTime_ = due < now ? now : due;
            }
            LeavePass();
            yield return WaitEndOfFrame.Instance;
            // All running captures begin their next pass in the same frame.
            while (waitCaptureVideo_ > 0) yield return WaitEndOfFrame.Instance;
        }
    }

    IEnumerator InitRoutine(int k, int run, FfmpegCaptureImpBase imp)
    {
        var source = CaptureSources[k];
        if (source is null)
        {
            FailBuild($"capture source {k} is missing");
            yield break;
        }
        var target = sources_[k];
        switch (source.Type)
        {
            case CaptureSource.SourceType.Video_GameView:
                InitGameView(k, target, source, imp);
                break;
            case CaptureSource.SourceType.Video_Camera:
                yield return InitCamera(k, target, source, run, imp);
                break;
            case CaptureSource.SourceType.Video_RenderTexture:
                InitRenderTexture(k, target, source, imp);
                break;
            case CaptureSource.SourceType.Audio_AudioListener:
            case CaptureSource.SourceType.Audio_AudioSource:
                yield return InitAudio(k, target, source, run, imp);
                break;
            default:
                FailBuild($"source {k} has the unknown type {(int)source.Type}");
                break;
        }
    }

    void InitGameView(int k, SourceRun target, CaptureSource source, FfmpegCaptureImpBase imp)
    {
        var async = Graphics.SupportsAsyncGPUReadback;
        target.reverse_ = imp.Reverse;
        var size = CaptureSize.Of(source.Width, source.Height, Screen.Width, Screen.Height);
        var path = AddVideoWriter(k, target, source, size, imp);
        var format = CapturePixelFormats.GameView(async, async ? PoolDefaultFormat() : RenderTextureFormat.RGBA32);
        target.syncGPUReadbackFormats_ = format.ReadbackFormat;
        target.initCoroutineCommands_ = CaptureOptionText.Video(source.FrameRate, size.Width, size.Height, format.Name, path);
    }

    IEnumerator InitCamera(int k, SourceRun target, CaptureSource source, int run, FfmpegCaptureImpBase imp)
    {
        var async = Graphics.SupportsAsyncGPUReadback;
        var camera = source.SourceCamera ?? throw new InvalidOperationException($"FfmpegCaptureCommand \"{Name}\": source {k} records a camera but SourceCamera is not set");
        target.reverse_ = true;
        var baseWidth = (int)(Screen.Width * camera.Rect.Width);
        var baseHeight = (int)(Screen.Height * camera.Rect.Height);
        var size = CaptureSize.Of(source.Width, source.Height, baseWidth, baseHeight);
        var path = AddVideoWriter(k, target, source, size, imp);
        var hook = camera.SceneObject.AddComponent<FfmpegCaptureCamera>();
        hook.CaptureCommand = this;
        hook.CaptureId = k;
        captureCameras_.Add(hook);
        var format = CapturePixelFormat.Rgba;
        if (async)
        {
            while (!isGetCameraRenderFormat_)
            {
                yield return null;
                if (run != run_) yield break;
            }
            var (chosen, copiesInBgra) = CapturePixelFormats.Camera(async, cameraRenderFormat_, Graphics.DeviceType);
            format = chosen;
            if (copiesInBgra) cameraRenderFormat_ = RenderTextureFormat.BGRA32;
        }
        target.syncGPUReadbackFormats_ = format.ReadbackFormat;
        target.initCoroutineCommands_ = CaptureOptionText.Video(source.FrameRate, size.Width, size.Height, format.Name, path);
    }

    void InitRenderTexture(int k, SourceRun target, CaptureSource source, FfmpegCaptureImpBase imp)
    {
        if (source.SourceRenderTexture is not { } texture)
        {
            Log.Error("Error: SourceRenderTexture is not set.");
            FailBuild($"source {k} records a render texture but SourceRenderTexture is not set");
            return;
        }
        target.reverse_ = true;
        var size = (texture.Width, texture.Height);
        var path = AddVideoWriter(k, target, source, size, imp);
        var format = CapturePixelFormats.RenderTexture(Graphics.SupportsAsyncGPUReadback, texture.Format, Graphics.DeviceType);
        target.syncGPUReadbackFormats_ = format.ReadbackFormat;
        target.initCoroutineCommands_ = CaptureOptionText.Video(source.FrameRate, size.Width, size.Height, format.Name, path);
    }

    IEnumerator InitAudio(int k, SourceRun target, CaptureSource source, int run, FfmpegCaptureImpBase imp)
    {
        SceneObject owner;
        var mute = false;
        if (source.Type == CaptureSource.SourceType.Audio_AudioListener)
        {
            if (audioListener_ is null)
            {
                FailBuild($"source {k} records the listener but the scene has no AudioListener");
                yield break;
            }
            owner = audioListener_.SceneObject;
        }
        else
        {
            var audio = source.SourceAudio ?? throw new InvalidOperationException($"FfmpegCaptureCommand \"{Name}\": source {k} records an audio source but SourceAudio is not set");
            audio.Play();
            owner = audio.SceneObject;
            mute = source.Mute;
        }
        var hook = owner.AddComponent<FfmpegCaptureAudio>();
        hook.StreamId = k;
        hook.Mute = mute;
        hook.Capture = this;
        captureAudios_.Add(hook);
        var waitingSince = Time.RealtimeSinceStartup;
        var warned = false;
        while (target.audioChannels_ == 0)
        {
            yield return null;
            if (run != run_) yield break;
            if (!warned && Time.RealtimeSinceStartup - waitingSince > NO_AUDIO_WARNING_SECONDS)
            {
                warned = true;
                Log.Warning($"FfmpegCaptureCommand \"{Name}\": no audio block of source {k} in {NO_AUDIO_WARNING_SECONDS} s; the capture waits for one (is \"{owner.Name}\" active and playing?)");
            }
        }
        var channels = target.audioChannels_;
        var rate = AudioSettings.OutputSampleRate;
        var path = imp.GenerateCaptureFileNameAudio(rate, channels) ?? throw new InvalidOperationException($"{imp.GetType().Name} made no pipe");
        imp.AudioChannels = channels;
        var samples = audioBuffers_;
        threads_.Add((new Thread(() => writeAudio(imp, k, path, rate, channels, samples))
            { Name = $"{MediaThreads.CAPTURE_PREFIX} audio {k} ({Name})", IsBackground = true }, path));
        target.initCoroutineCommands_ = CaptureOptionText.Audio(rate, channels, path);
    }

    string AddVideoWriter(int k, SourceRun target, CaptureSource source, (int Width, int Height) size, FfmpegCaptureImpBase imp)
    {
        if (!(source.FrameRate > 0) || float.IsInfinity(source.FrameRate))
            throw new InvalidOperationException($"FfmpegCaptureCommand \"{Name}\": source {k} has the frame rate {source.FrameRate}; it must be above 0");
        if (size.Width < 1 || size.Height < 1)
            throw new InvalidOperationException($"FfmpegCaptureCommand \"{Name}\": source {k} would be recorded at {size.Width}x{size.Height}");
        target.texturesSize_ = size;
        var path = imp.GenerateCaptureFileNameVideo(size.Width, size.Height) ?? throw new InvalidOperationException($"{imp.GetType().Name} made no pipe");
        var frames = videoBuffers_;
        threads_.Add((new Thread(() => writeVideo(imp, k, path, size.Width, size.Height, frames))
            { Name = $"{MediaThreads.CAPTURE_PREFIX} video {k} ({Name})", IsBackground = true }, path));
        return path;
    }

    static void writeVideo(FfmpegCaptureImpBase imp, int k, string path, int width, int height, CaptureFrames frames)
    {
        try
        {
            imp.WriteVideo(k, path, width, height, frames);
        }
        catch (Exception e)
        {
            // Nothing may escape a writer thread: it would end the process.
            Log.Exception(e, $"FfmpegCaptureCommand video writer {k}");
            imp.IsEnd = true;
        }
    }

    static void writeAudio(FfmpegCaptureImpBase imp, int k, string path, int sampleRate, int channels, CaptureSamples samples)
    {
        try
        {
            imp.WriteAudio(k, path, sampleRate, channels, samples);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"FfmpegCaptureCommand audio writer {k}");
            imp.IsEnd = true;
        }
    }

    void StartRunRoutine(IEnumerator routine)
    {
        runRoutines_.RemoveAll(r => !r.IsRunning);
        runRoutines_.Add(StartRoutine(routine));
    }

    // The end of a run's capture: its routines, its pass, its copies and staging textures.
    void EndCapture()
    {
        foreach (var routine in runRoutines_) StopRoutine(routine);
        runRoutines_.Clear();
        LeavePass();
        foreach (var source in sources_)
        {
            source.nextCaptureTime_ = null;
            if (source.renderTextures_ is { } copy) RenderTexture.ReleaseTemporary(copy);
            source.renderTextures_ = null;
            source.tempTextures_?.Destroy();
            source.tempTextures_ = null;
        }
    }

    void EnterPass()
    {
        if (inPass_) return;
        inPass_ = true;
        waitCaptureVideo_++;
    }

    // Gives back this component's count of the shared pass counter.
    void LeavePass()
    {
        if (!inPass_) return;
        inPass_ = false;
        waitCaptureVideo_--;
    }

    static bool TryTakeGrab()
    {
        if (captureVideoLimitFrame_ != Time.FrameCount)
        {
            captureVideoLimitFrame_ = Time.FrameCount;
            captureVideoLimitCount_ = 0;
        }
        if (captureVideoLimitCount_ >= CAPTURE_VIDEO_LIMIT_PER_FRAME) return false;
        captureVideoLimitCount_++;
        return true;
    }

    /// <summary>Engine start: the counters shared by all capture components start afresh.</summary>
    internal static void ResetShared()
    {
        StopSecondsOverride = null;
        captureVideoLimitCount_ = 0;
        captureVideoLimitFrame_ = -1;
        waitCaptureVideo_ = 0;
    }

    /// <summary>The shared counters (for tests): grabs since the limiter last waited, components inside a pass.</summary>
    internal static (int LimitCount, int InPass) SharedCounters => (captureVideoLimitCount_, waitCaptureVideo_);
}

using System.Collections;
using System.Diagnostics;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>
/// Runs inference on the frames of the source the bootstrap chose. Each frame (after-update step, when the
/// source's textures are fresh) a new source frame is copied out of its texture and handed to the inference
/// thread, unless that thread is still busy with the previous one (then the frame is skipped and counted:
/// the tracker keeps up with the newest frame instead of building a backlog). <see cref="OutputReceived"/>
/// is raised on the inference thread with each result. The provider of <see cref="provider"/> is made on that
/// thread too (models load there, not on the main thread) and freed by it as it ends. Main thread except where
/// a member says otherwise.
/// </summary>
public class HolisticTrackingSolution : Behaviour
{
    // Bounds the wait for the inference thread at stop; one frame of inference takes a few milliseconds.
    const int STOP_TIMEOUT_MS = 3000;
    const double FPS_WINDOW_SECONDS = 1.0;

    /// <summary>The inference the solution runs; read when it starts.</summary>
    public InferenceProviderKind provider = InferenceProviderKind.Holistic;
    /// <summary>The landmark recording that <see cref="InferenceProviderKind.Replay"/> plays, relative to the streaming assets.</summary>
    public string replayRecording = "";

    IInferenceProvider? provider_;
    // a provider the solution made is its to dispose; one handed in belongs to the caller
    bool ownsProvider_;
    TrackingBootstrap? bootstrap_;
    Thread? worker_;
    readonly object lock_ = new();
    TrackingFrame? pending_;
    readonly TrackingFrame spare_ = new();
    bool busy_, stopping_;
    volatile bool providerFailed_;
    long lastFrame_, skippedFrame_;
    long processed_, failed_;
    readonly Queue<long> doneTicks_ = new();
    static int liveWorkers_;

    /// <summary>Inference thread: a result is ready.</summary>
    public event Action<TrackingResult>? OutputReceived;

    /// <summary>Main thread: the source plays and its picture size is known.</summary>
    public event Action<ImageSource>? ImageSourceReady;

    /// <summary>
    /// The provider in use; null until the inference thread has made it (after the source plays). Settable before
    /// start (tests, other providers): a provider handed in is not disposed by the solution.
    /// </summary>
    public IInferenceProvider? Provider
    {
        get => provider_;
        set => provider_ = value;
    }

    /// <summary>The source frames come from; null until the bootstrap chose one.</summary>
    public ImageSource? Source { get; private set; }

    /// <summary>The source plays and <see cref="ImageSourceReady"/> has been raised.</summary>
    public bool IsSourceReady { get; private set; }

    /// <summary>Frames handed to inference.</summary>
    public long FramesSubmitted { get; private set; }

    /// <summary>New source frames not handed over because inference was busy.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Frames inference finished (any thread).</summary>
    public long FramesProcessed => Interlocked.Read(ref processed_);

    /// <summary>Frames whose inference threw (logged).</summary>
    public long FramesFailed => Interlocked.Read(ref failed_);

    /// <summary>Results per second over the last second.</summary>
    public double ProviderFps
    {
        get
        {
            lock (doneTicks_)
            {
                var now = Stopwatch.GetTimestamp();
                while (doneTicks_.Count > 0 && Stopwatch.GetElapsedTime(doneTicks_.Peek(), now).TotalSeconds > FPS_WINDOW_SECONDS) doneTicks_.Dequeue();
                return doneTicks_.Count / FPS_WINDOW_SECONDS;
            }
        }
    }

    /// <summary>Inference threads alive in the process (for leak checks).</summary>
    public static int LiveWorkers => Volatile.Read(ref liveWorkers_);

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        bootstrap_ = GetComponent<TrackingBootstrap>();
        if (bootstrap_ is null)
        {
            Log.Error($"tracking: no bootstrap on '{Name}'; the solution does not run");
            yield break;
        }
        while (!bootstrap_.IsFinished)
        {
            if (bootstrap_.Failure is not null) yield break;
            yield return null;
        }
        var source = bootstrap_.ImageSource!;
        Source = source;
        yield return source.Play();
        while (source.GetCurrentTexture() is null)
        {
            if (!source.IsPlaying)
            {
                Log.Warning($"tracking: the source {source.SourceName} does not play; no landmarks");
                yield break;
            }
            yield return null;
        }
        Log.Info($"tracking: {source.SourceName} plays at {source.TextureWidth}x{source.TextureHeight}; {provider_?.Name ?? provider.ToString()} inference");
        IsSourceReady = true;
        ImageSourceReady?.Invoke(source);
        StartWorker();
    }

    bool TryMakeProvider()
    {
        try
        {
            provider_ = provider switch
            {
                InferenceProviderKind.Replay => ReplayLandmarkProvider.FromFile(Path.Combine(Application.StreamingAssetsPath, replayRecording)),
                InferenceProviderKind.Holistic => InferenceProviders.CreateHolistic(bootstrap_!.InferenceMode),
                _ => new MarkerLandmarkProvider(),
            };
            ownsProvider_ = true;
            return true;
        }
        catch (Exception e)
        {
            // models missing or damaged, no factory, a bad recording: one line, and the solution stays idle
            Log.Error($"tracking: the {provider} provider cannot start: {e.Message}; no landmarks");
            return false;
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var source = Source;
        if (worker_ is null || source is null || providerFailed_) return;
        var number = source.FrameNumber;
        if (number == lastFrame_ || source.GetCurrentTexture() is not Texture2D texture) return;
        lock (lock_)
        {
            if (busy_)
            {
                // counted once per source frame, however many engine frames it waits
                if (number != skippedFrame_) FramesSkipped++;
                skippedFrame_ = number;
                return;
            }
        }
        lastFrame_ = number;
        var frame = spare_;
        var size = texture.RawDataSize;
        if (texture.Format != TextureFormat.RGBA32)
        {
            Log.Warning($"tracking: the source texture is {texture.Format}, not RGBA32; frame skipped");
            return;
        }
        if (frame.Pixels.Length != size) frame.Pixels = new byte[size];
        texture.GetRawTextureData(frame.Pixels);
        frame.Width = texture.Width;
        frame.Height = texture.Height;
        frame.Number = number;
        frame.SourceTime = source.CurrentTime;
        frame.TakenTicks = Stopwatch.GetTimestamp();
        lock (lock_)
        {
            pending_ = frame;
            busy_ = true;
            Monitor.Pulse(lock_);
        }
        FramesSubmitted++;
    }

    void StartWorker()
    {
        stopping_ = false;
        // busy until the provider is made: loading models takes a while and no frame waits for it
        lock (lock_) busy_ = true;
        worker_ = new Thread(Work) { Name = $"tracking inference ({Name})", IsBackground = true };
        Interlocked.Increment(ref liveWorkers_);
        worker_.Start();
    }

    void Work()
    {
        try
        {
            // made here, not on the main thread: the models load and convert in this thread's time
            if (provider_ is null && !TryMakeProvider())
            {
                providerFailed_ = true;
                return;
            }
            lock (lock_) busy_ = false;
            while (true)
            {
                TrackingFrame frame;
                lock (lock_)
                {
                    while (pending_ is null && !stopping_) Monitor.Wait(lock_);
                    if (stopping_) return;
                    frame = pending_!;
                    pending_ = null;
                }
                try
                {
                    var result = provider_!.Process(frame);
                    Interlocked.Increment(ref processed_);
                    lock (doneTicks_) doneTicks_.Enqueue(Stopwatch.GetTimestamp());
                    OutputReceived?.Invoke(result);
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failed_) == 1) Log.Exception(e, $"tracking: inference of frame {frame.Number}");
                }
                finally
                {
                    lock (lock_) busy_ = false;
                }
            }
        }
        finally
        {
            // the thread that made the provider frees it, after its last use, however late its stop came
            ReleaseProvider();
            Interlocked.Decrement(ref liveWorkers_);
        }
    }

    /// <summary>Ends the inference thread and stops the source.</summary>
    public void StopTracking()
    {
        var worker = worker_;
        worker_ = null;
        if (worker is not null)
        {
            lock (lock_)
            {
                stopping_ = true;
                Monitor.PulseAll(lock_);
            }
            if (!worker.Join(STOP_TIMEOUT_MS)) Log.Error($"tracking: the inference thread of '{Name}' did not end in time; it frees its provider when it does");
        }
        Source?.Stop();
    }

    void ReleaseProvider()
    {
        if (!ownsProvider_) return;
        ownsProvider_ = false;
        var made = provider_;
        provider_ = null;
        try
        {
            (made as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"tracking: releasing the {made?.Name} provider");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopTracking();
}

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
    /// <summary>
    /// Caps ffmpeg's threads where a thread per core only holds frames: paced runs decode with a few threads and each
    /// raw video output encodes with one, which at 1080p keeps some 200 MB fewer frames alive and starts sooner. Off,
    /// the line leaves both to ffmpeg; a <c>-threads</c> in <see cref="InputOptions"/> or <see cref="PlayerOptions"/> stands.
    /// </summary>
    public bool LeanThreads;

    // A paced audio reader waits while this much beyond the reserve is queued for a playing source: ffmpeg
    // then writes at the pace the sound is heard, and files that interleave audio in long chunks still fit.
    const float AUDIO_AHEAD_SECONDS = 1f;
    const int AUDIO_ROOM_POLL_MS = 2;
    // Readers end once ffmpeg has stopped (their pipes close); the bound only guards against a stuck system.
    const int READER_JOIN_MS = 3000;
    // Frame by frame, a reader polls this often for the consumer to take the queued frames.
    const int PER_FRAME_POLL_MS = 1;
    // Duration, what seeks and the end are measured against, stops this many frames short of the probed length.
    const int DURATION_MARGIN_FRAMES = 2;
    // A seek closer than this to the end is not made; the run starts from the beginning instead.
    const float SEEK_END_MARGIN_SECONDS = 0.5f;
    // The looping clip that keeps an audio source running; samples come from the queue, not from it.
    const int SOURCE_CLIP_SECONDS = 2;
    // The longest the main thread waits for the parse of a report that is all there (a few milliseconds); a frame
    // at start-up takes longer.
    const int PROBE_REPORT_PARSE_MS = 50;
    // Decoder threads of a paced run: real time needs the decoder only a few times faster than the picture (a
    // 1080p60 High-profile stream decodes at about twice real time here with four), while ffmpeg's own choice, a
    // thread per core, holds a frame and a context per thread (about 8 MB each at 1080p) and delays the first frame.
    const int PACED_DECODER_THREADS = 4;
    // The raw video encoder only copies each frame into its packet; ffmpeg would still give it a frame thread per
    // core, each holding a whole output frame (16 RGBA frames of 8 MB at 1080p on 15 cores).
    const int RAW_VIDEO_ENCODER_THREADS = 1;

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
    // The run's video streams by stream id; the map object is the video lock. Replaced by the clean-up, so a
    // reader left over from an ended run can only touch the old one.
    OrderedDictionary<int, VideoStream> videoStreams_ = new();
    // Video streams of the run with a texture (main thread).
    int videoOutputs_;
    // What the probe found of each video stream's colours.
    Dictionary<FfmpegStream, VideoColour> colours_ = new();
    // The run's audio streams by stream id; the map object is the audio lock.
    readonly Dictionary<int, AudioStream> audioStreams_ = new();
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
    readonly List<VideoStream> writtenStreams_ = new();
    long uploadTicks_;
    // Streams came from the probe, in the input's order, so each can be mapped by its index.
    bool streamsProbed_;

    public int Frames { get; private set; }

    /// <summary>Frames written into textures since the component was created.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Queued frames dropped because a later one was already due (or, without a schedule, not the oldest).</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Main-thread time spent writing frames into textures.</summary>
    public TimeSpan UploadTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, uploadTicks_);


    public bool StopPerFrame
    {
        get => stopPerFrame_;
        set => stopPerFrame_ = value;
    }

    /// <summary>Probed duration less a margin of two frames, in seconds; 0 or less when unknown.</summary>
    public float Duration => duration_ - DURATION_MARGIN_FRAMES / FrameRate;

    /// <summary>The probed duration of the media in seconds, without the margin (what a read-out shows).</summary>
    public float MediaDuration => duration_;

    /// <summary>The last run failed (ffmpeg ended with an error, or the probe or set-up failed); cleared by the next start.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>Why the last run failed (the text of its error line), or null; cleared by the next start.</summary>
    public string? FailureReason { get; private set; }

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
    public bool IsEOF => playerImp_ is { } imp && (imp.IsEOF || (videoOutputs_ > 0 && imp.VideoStreamsEnded >= videoOutputs_));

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
}

using System.Collections;
using System.Globalization;
using Orvane;
using Reelbridge.Backends;

namespace Reelbridge.Command;

/// <summary>
/// Runs one ffmpeg command line through a fresh back-end per run. Requests (start, stop, reset) are
/// flags taken by the next frame step; standard error is drained every frame into the log and the
/// progress figures. Main thread only.
/// </summary>
public partial class FfmpegCommand : Behaviour
{
    /// <summary>Return code of a run whose ffmpeg could not be started (the shell's "not found").</summary>
    public const int RETURN_CODE_NOT_LAUNCHED = 127;

    public bool ExecuteOnStart = true;
    public string Options = "";
    public bool PrintStdErr = false;

    public bool IsAlreadyStart { get; private set; }
    public bool GetProgressOnScript { get; set; }
    public TimeSpan DurationTime { get; private set; }
    TimeSpan currentTime_;
    float speed_;
    public bool IsFinished { get; private set; }
    public bool IsGetStdErr { get; protected set; }
    public string ParsedOptionInStreamingAssetsCopy { get; private set; } = "";
    bool isAlreadyBuild_;
    readonly List<string> stdErrListForGetLine_ = [];
    readonly List<Routine?> coroutines_ = [];
    bool resetStart_;
    protected bool startFfmpegExecuteFlag_;
    protected bool stopFfmpegExecuteFlag_;
    public bool IsFinishedBuild { get; protected set; }
    public string RunOptions { get; protected set; } = "";
    public FfmpegCommandImpBase? CommandImp { get; private set; }
    readonly StreamingAssetsCopyPathClass streamingAssetsCopyPathClass_ = new();

    // ---- virtual operations, in slot order ----

    /// <summary>Composes <see cref="RunOptions"/> and sets <see cref="IsFinishedBuild"/> (at once or from routines).</summary>
    protected virtual void Build()
    {
        RunOptions = Options;
        IsGetStdErr = PrintStdErr || GetProgressOnScript;
        IsFinishedBuild = true;
    }

    /// <summary>Releases run resources; called at stop before the back-end stops.</summary>
    protected virtual void Clean() { }

    /// <summary>Drops buffers; called at stop after the back-end stopped.</summary>
    protected virtual void CleanBuf() { }

    protected override void OnDestroy()
    {
        StopFfmpegMain();
        streamingAssetsCopyPathClass_.ExecuteDeleteAssets();
    }

    // Warning: the order of these steps fixes how many frames a request takes (start, stop, reset);
    // the request-timing tests pin it down.
    protected override void OnUpdate()
    {
        if (stopFfmpegExecuteFlag_ && IsAlreadyStart)
        {
            StopFfmpegMain();
            stopFfmpegExecuteFlag_ = false;
        }
        else if (startFfmpegExecuteFlag_)
        {
            startFfmpegExecuteFlag_ = false;
            stopFfmpegExecuteFlag_ = false;
            coroutines_.Add(StartRoutine(StartFfmpegRoutine()));
        }
        ExecuteStdErrLine();
        CommandImp?.Update();
        if (resetStart_)
        {
            resetStart_ = false;
            startFfmpegExecuteFlag_ = true;
            stopFfmpegExecuteFlag_ = true;
        }
    }

    protected override void OnStart()
    {
        if (ExecuteOnStart) startFfmpegExecuteFlag_ = true;
    }

    // ---- requests and queries ----

    public void StartFfmpeg() => startFfmpegExecuteFlag_ = true;

    public void StopFfmpeg() => stopFfmpegExecuteFlag_ = true;

    public void ResetFfmpeg() => resetStart_ = true;

    /// <summary>Starts a run and watches it: the stop is requested once ffmpeg has ended.</summary>
    public void ExecuteFfmpeg()
    {
        startFfmpegExecuteFlag_ = true;
        coroutines_.Add(StartRoutine(WatchRoutine()));
    }

    public string? GetStdErrLine()
    {
        if (stdErrListForGetLine_.Count == 0) return null;
        var line = stdErrListForGetLine_[0];
        stdErrListForGetLine_.RemoveAt(0);
        return line;
    }

    public bool IsRunning => CommandImp is { IsRunning: true };

    public int ReturnCode => CommandImp?.ReturnCode ?? 0;

    public TimeSpan CurrentTime =>
        CommandImp is { IsGetStatusFromImp: true } imp ? TimeSpan.FromSeconds(imp.Time) : currentTime_;

    public float Speed => CommandImp is { IsGetStatusFromImp: true } imp ? (float)imp.Speed : speed_;

    public float Progress =>
        DurationTime.TotalSeconds <= 0 ? 0f : (float)(CurrentTime.TotalSeconds / DurationTime.TotalSeconds);

    public TimeSpan RemainingTime
    {
        get
        {
            var speed = Speed;
            if (speed <= 0) return TimeSpan.Zero;
            return TimeSpan.FromSeconds((DurationTime - CurrentTime).TotalSeconds / speed);
        }
    }

    public string PathInStreamingAssetsCopy => streamingAssetsCopyPathClass_.PathInStreamingAssetsCopy;

    /// <summary>Routine: copies one packed file (or image sequence) into the copy folder.</summary>
    public IEnumerator StreamingAssetsCopyPath(string path)
    {
        yield return streamingAssetsCopyPathClass_.StreamingAssetsCopyPath(path);
    }

    /// <summary>Routine: copies every packed file an option line names and rebuilds the line with the copies.</summary>
    public IEnumerator StreamingAssetsCopyOptions(string options)
    {
        var args = CommandSplitStatic(options.Replace(Application.StreamingAssetsPath, FfmpegPath.STREAMING_ASSETS_PATH));
        ParsedOptionInStreamingAssetsCopy = "";
        foreach (var arg in args)
        {
            if (arg.Contains(FfmpegPath.STREAMING_ASSETS_PATH, StringComparison.Ordinal))
            {
                yield return StreamingAssetsCopyPath(arg);
                ParsedOptionInStreamingAssetsCopy += " " + PathInStreamingAssetsCopy;
            }
            else ParsedOptionInStreamingAssetsCopy += " " + arg;
        }
    }

    public string[] CommandSplit(string command) => CommandSplitStatic(command);

    public static string[] CommandSplitStatic(string command) => CommandSplitter.Split(command);

    /// <summary>Routine: hands the folders of the given font files to the library's font search.</summary>
    public static IEnumerator SetFontFiles(IEnumerable<string> files)
    {
        yield return FfmpegCommandImpAndroid.SetFontFiles(files);
    }

    // ---- for subclasses ----

    /// <summary>Stops the run at once: back-end, buffers, the component's routines; the copies stay.</summary>
    protected void StopFfmpegMain()
    {
        if (CommandImp is not null) CommandImp.LoopExit = true;
        Clean();
        CommandImp?.StopFfmpeg();
        CleanBuf();
        streamingAssetsCopyPathClass_.PathInStreamingAssetsCopy = "";
        foreach (var routine in coroutines_)
            if (routine is not null) StopRoutine(routine);
        coroutines_.Clear();
        isAlreadyBuild_ = false;
        if (CommandImp is not null) CommandImp.IsAlreadyBuild = false;
        IsAlreadyStart = false;
        IsFinished = true;
    }

    /// <summary>Hands every waiting standard-error line to the log and the progress parser.</summary>
    protected void ExecuteStdErrLine()
    {
        while (CommandImp is { } imp)
        {
            var line = imp.StdErrLine(stdErrListForGetLine_);
            if (line is null) break;
            if (PrintStdErr) Log.Info(line);
            if (GetProgressOnScript) ParseProgressLine(line);
        }
    }

    IEnumerator StartFfmpegRoutine()
    {
        if (isAlreadyBuild_) yield break;
        isAlreadyBuild_ = true;
        IsFinished = false;
        if (CommandImp is not null)
        {
            CommandImp.Dispose();
            CommandImp = null;
        }
        var imp = MediaBackendSettings.CreateCommandImp(this);
        imp.LoopExit = false;
        imp.IsAlreadyBuild = true;
        CommandImp = imp;

        IsFinishedBuild = false;
        Build();
        while (!IsFinishedBuild) yield return null;
        if (string.IsNullOrWhiteSpace(RunOptions)) yield break;

        yield return imp.StartFfmpegCoroutine(RunOptions);
        IsAlreadyStart = true;
    }

    IEnumerator WatchRoutine()
    {
        // A run can also end before any frame saw it running; the launch itself is then the signal,
        // after one frame step so the back-end has polled its state.
        while (!IsRunning && !IsAlreadyStart) yield return null;
        if (!IsRunning) yield return null;
        while (IsRunning) yield return null;
        stopFfmpegExecuteFlag_ = true;
    }

    internal void ParseProgressLine(string line)
    {
        const string DURATION = "Duration: ";
        const string TIME = "time=";
        const string SPEED = "speed=";
        var at = line.IndexOf(DURATION, StringComparison.Ordinal);
        if (at >= 0)
        {
            var text = line[(at + DURATION.Length)..];
            var second = text.IndexOf(DURATION, StringComparison.Ordinal);
            if (second >= 0) text = text[..second];
            var comma = text.IndexOf(',');
            if (comma >= 0) text = text[..comma];
            if (TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var duration)) DurationTime = duration;
            return;
        }
        var timeAt = line.IndexOf(TIME, StringComparison.Ordinal);
        var speedAt = line.IndexOf(SPEED, StringComparison.Ordinal);
        if (timeAt < 0 || speedAt < 0) return;

        var timeText = line[(timeAt + TIME.Length)..];
        var end = 0;
        while (end < timeText.Length && !char.IsWhiteSpace(timeText[end])) end++;
        timeText = timeText[..end];
        if (TimeSpan.TryParse(timeText, CultureInfo.InvariantCulture, out var time)) currentTime_ = time;

        var speedText = line[(speedAt + SPEED.Length)..];
        var x = speedText.IndexOf('x');
        if (x >= 0) speedText = speedText[..x];
        if (float.TryParse(speedText, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var speed))
            speed_ = speed;
    }
}

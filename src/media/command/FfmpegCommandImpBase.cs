using System.Collections;
using Orvane;

namespace Reelbridge.Command;

/// <summary>
/// One run of a command component: launches ffmpeg, hands out its standard-error lines and reports
/// its state. Called on the main thread only; back-ends that read on threads of their own hand lines
/// over through <see cref="StdErrLine"/>.
/// </summary>
public abstract class FfmpegCommandImpBase : IDisposable
{
    volatile bool loopExit_;
    volatile bool isAlreadyBuild_;

    protected FfmpegCommandImpBase(FfmpegCommand commandObj) => CommandObj = commandObj;

    /// <summary>Set when the run is being stopped (or its output ended); reader loops leave on it.</summary>
    public bool LoopExit
    {
        get => loopExit_;
        set => loopExit_ = value;
    }

    /// <summary>Set by the command component while the run is set up; cleared at stop.</summary>
    public bool IsAlreadyBuild
    {
        get => isAlreadyBuild_;
        set => isAlreadyBuild_ = value;
    }

    protected FfmpegCommand CommandObj { get; }

    public abstract bool IsRunning { get; }

    /// <summary>The next line not yet handed out, also appended to the given queue; null when none waits.</summary>
    public abstract string? StdErrLine(List<string> stdErrListForGetLine);

    /// <summary>A routine that launches ffmpeg; the run counts as started once it has ended.</summary>
    public abstract IEnumerator StartFfmpegCoroutine(string options);

    public abstract void StopFfmpeg();

    /// <summary>
    /// Any thread: asks ffmpeg to finish its outputs and exit (its quit key, else an interrupt) without waiting;
    /// false when nothing was sent. A recording that must not lose its file asks this before it kills.
    /// </summary>
    public virtual bool RequestFinish() => false;

    /// <summary>Any thread: ends ffmpeg at once without waiting; false when nothing was sent.</summary>
    public virtual bool Kill() => false;

    public virtual bool IsGetStatusFromImp => false;

    /// <summary>Media time of the run in seconds.</summary>
    public virtual float Time => -1;

    /// <summary>Processing speed as a multiple of real time.</summary>
    public virtual double Speed => -1;

    public virtual int ReturnCode => throw new NotImplementedException($"{GetType().Name} has no return code");

    public virtual bool IsForceStop
    {
        get => false;
        set { }
    }

    public virtual void Update() { }

    public virtual void Dispose() { }

    /// <summary>The option-text rules, with the streaming-assets placeholder replaced by the folder itself.</summary>
    protected static string ParseOptions(string runOptions) =>
        FfmpegOptionText.ApplyLineRules(runOptions).Replace(FfmpegPath.STREAMING_ASSETS_PATH, Application.StreamingAssetsPath);
}

using System.Diagnostics;
using System.Globalization;
using Orvane;

namespace HotFix;

/// <summary>
/// How smoothly the class ran: the frames presented while the class's clock ran, and the longest gap between two
/// frames at the class's start (from the menu's last frame, so the class scene's loading counts, to
/// <see cref="EDGE_SECONDS"/> into the class) and at its end (from that long before its end until the result goes out, the recording's stop included). Main thread.
/// </summary>
public sealed class ClassFrameWatch
{
    /// <summary>How much of the class's start and end counts as its start and end.</summary>
    public const double EDGE_SECONDS = 3;

    double lastFrame_ = ClassSession.MenuFrameAt;
    Stopwatch? clock_;
    double length_;
    int presentedAtStart_, presentedAtEnd_;
    double secondsRun_;
    bool finishing_;

    /// <summary>The longest frame gap at the start, in milliseconds.</summary>
    public double WorstStartGapMs { get; private set; }

    /// <summary>The longest frame gap at the end, in milliseconds.</summary>
    public double WorstEndGapMs { get; private set; }

    /// <summary>The class's clock started; it runs this many seconds.</summary>
    public void ClassStarted(Stopwatch clock, double seconds)
    {
        clock_ = clock;
        length_ = seconds;
        presentedAtStart_ = Graphics.PresentCount;
    }

    /// <summary>The class's clock ran out; what follows (stopping, the log, the result) is its end.</summary>
    public void ClassEnded()
    {
        presentedAtEnd_ = Graphics.PresentCount;
        secondsRun_ = clock_?.Elapsed.TotalSeconds ?? 0;
        finishing_ = true;
    }

    /// <summary>Called once every frame of the class scene, from its first.</summary>
    public void Frame()
    {
        var now = Time.RealtimeSinceStartup;
        if (lastFrame_ > 0)
        {
            var gap = (now - lastFrame_) * 1000;
            var into = clock_?.Elapsed.TotalSeconds ?? 0;
            if (clock_ is null || into <= EDGE_SECONDS) WorstStartGapMs = Math.Max(WorstStartGapMs, gap);
            if (finishing_ || (clock_ is not null && into >= length_ - EDGE_SECONDS)) WorstEndGapMs = Math.Max(WorstEndGapMs, gap);
        }
        lastFrame_ = now;
    }

    /// <summary>The line the class logs at its end.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "class frames: {0} presented in {1:0.0} s ({2:0.0} fps); worst frame gap {3:0} ms at the start, {4:0} ms at the end",
        presentedAtEnd_ - presentedAtStart_, secondsRun_, secondsRun_ > 0 ? (presentedAtEnd_ - presentedAtStart_) / secondsRun_ : 0, WorstStartGapMs, WorstEndGapMs);
}

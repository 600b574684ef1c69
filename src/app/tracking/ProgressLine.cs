using System.Diagnostics;

namespace Reelbridge.App.Tracking;

/// <summary>
/// The progress of --track on standard error, about once a second: rewritten in place on a terminal, one line
/// each time when the output goes to a file.
/// </summary>
internal sealed class ProgressLine(long total)
{
    const double EVERY_SECONDS = 1;

    readonly bool inPlace_ = !Console.IsErrorRedirected;
    long last_ = Stopwatch.GetTimestamp();
    bool shown_;

    /// <summary>Shows the figures when a second has passed since the last time.</summary>
    public void Update(long frames, long withPose, double meanMs)
    {
        if (Stopwatch.GetElapsedTime(last_).TotalSeconds < EVERY_SECONDS) return;
        last_ = Stopwatch.GetTimestamp();
        var of = total > 0 ? $"/{total} ({100.0 * frames / total:0} %)" : "";
        var text = $"track: frame {frames}{of}, {withPose} with a pose, {meanMs:0.0} ms a frame";
        if (inPlace_) Console.Error.Write("\r" + text.PadRight(78));
        else Console.Error.WriteLine(text);
        shown_ = true;
    }

    /// <summary>Ends an in-place line.</summary>
    public void End()
    {
        if (inPlace_ && shown_) Console.Error.WriteLine();
    }
}

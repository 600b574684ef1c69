namespace Reelbridge.Player;

/// <summary>
/// The last lines ffmpeg printed in a run (progress reports left out): the reason a failed run gives.
/// Main thread.
/// </summary>
internal sealed class StdErrTail
{
    // ffmpeg states a failure in its last few lines ("... No such file or directory", "Conversion failed!").
    const int LINES_KEPT = 6;

    readonly Queue<string> lines_ = new();

    internal void Add(string line)
    {
        var text = line.Trim();
        if (text.Length == 0 || IsProgressReport(text)) return;
        if (lines_.Count == LINES_KEPT) lines_.Dequeue();
        lines_.Enqueue(text);
    }

    internal void Clear() => lines_.Clear();

    /// <summary>The kept lines joined by " | ", or a note that ffmpeg said nothing.</summary>
    public override string ToString() => lines_.Count == 0 ? "(ffmpeg printed no reason)" : string.Join(" | ", lines_);

    static bool IsProgressReport(string text) =>
        text.StartsWith("frame=", StringComparison.Ordinal) || text.StartsWith("size=", StringComparison.Ordinal);
}

namespace Reelbridge.Command;

/// <summary>
/// Standard-error lines of a child process: a reader thread adds them, the main thread hands them out in
/// order, each once. One lock, held only for the queue operation.
/// </summary>
sealed class StdErrLineQueue
{
    readonly Queue<string> lines_ = new();

    /// <summary>Reader thread: queues one line.</summary>
    public void Add(string line)
    {
        lock (lines_) lines_.Enqueue(line);
    }

    /// <summary>Main thread: the next line, also appended to the command's read-back list, or null when none waits.</summary>
    public string? HandOut(List<string> readBack)
    {
        string line;
        lock (lines_)
        {
            if (lines_.Count == 0) return null;
            line = lines_.Dequeue();
        }
        readBack.Add(line);
        return line;
    }
}

using System.Collections;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>
/// Collects the first byte output of a command into a file in the persistent-data folder: a thread of its own
/// takes the blocks while the command runs and after it stopped until none is left; the routine then writes the
/// file. Main thread, except the collecting thread. The thread ends with the component too.
/// </summary>
public sealed class BytesOutputTest : Behaviour
{
    /// <summary>A command giving output bytes.</summary>
    public FfmpegCommand? FromCommand;
    /// <summary>The file written in the persistent-data folder.</summary>
    public string FileName = "";

    const int THREAD_END_WAIT_MS = 2000;
    const int IDLE_SLEEP_MS = 1;

    readonly MemoryStream bytes_ = new();
    Thread? thread_;
    volatile bool finished_;
    volatile bool quit_;

    /// <summary>Bytes written to the file (set once it was written).</summary>
    public long BytesWritten { get; private set; } = -1;

    protected override void OnStart()
    {
        var from = FromCommand as FfmpegBytesOutputs.IOutputControl
                   ?? throw new InvalidOperationException($"BytesOutputTest \"{Name}\": FromCommand gives no output bytes");
        var command = FromCommand!;
        thread_ = new Thread(() => Collect(command, from)) { Name = "BytesOutputTest collector", IsBackground = true };
        thread_.Start();
        StartRoutine(WriteWhenFinished());
    }

    protected override void OnDestroy()
    {
        quit_ = true;
        if (thread_ is { } thread && !thread.Join(THREAD_END_WAIT_MS))
            Log.Warning($"BytesOutputTest \"{Name}\": the collecting thread did not end in {THREAD_END_WAIT_MS} ms");
    }

    void Collect(FfmpegCommand command, FfmpegBytesOutputs.IOutputControl from)
    {
        try
        {
            while (!command.IsRunning && !quit_) Thread.Sleep(IDLE_SLEEP_MS);
            while (command.IsRunning && !quit_)
            {
                if (from.GetOutputBytes(0) is { } block) bytes_.Write(block);
                else Thread.Sleep(IDLE_SLEEP_MS);
            }
            while (!quit_ && from.GetOutputBytes(0) is { } rest) bytes_.Write(rest);
            finished_ = true;
        }
        catch (Exception e)
        {
            // Nothing may leave a thread; the file is then not written.
            Log.Exception(e, $"BytesOutputTest \"{Name}\": collecting");
        }
    }

    IEnumerator WriteWhenFinished()
    {
        while (!finished_) yield return null;
        var path = Application.PersistentDataPath + "/" + FileName;
        File.WriteAllBytes(path, bytes_.ToArray());
        BytesWritten = bytes_.Length;
        Log.Info($"BytesOutputTest \"{Name}\": {BytesWritten} bytes written to \"{path}\"");
    }
}

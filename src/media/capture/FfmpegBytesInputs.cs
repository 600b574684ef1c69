using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// Feeds blocks handed over by the app into ffmpeg inputs: one pipe and one writer thread per input, each
/// pipe named in the option line as the file of an -i option. Blocks wait in one queue per input, oldest
/// first, each queue under its own lock. Main thread for everything but the writer bodies.
/// A stop releases writers still blocked in their opens and waits at most <see cref="THREAD_END_WAIT_MS"/>.
/// </summary>
public abstract partial class FfmpegBytesInputs : IDisposable
{
    /// <summary>Pipe buffer size in bytes of the Windows back-ends.</summary>
    public const int BUFFER_SIZE = 5000000;
    /// <summary>Block size in bytes of the Windows runner back-end.</summary>
    public const int BLOCK_SIZE = 1024;
    /// <summary>How long a stop waits for the writers before it logs them and goes on.</summary>
    public const int THREAD_END_WAIT_MS = 2000;
    // An idle writer looks at its queue again after this long.
    const int IDLE_SLEEP_MS = 1;

    /// <summary>The stop flag of one set of writers: a restart gives the new writers a flag of their own,
    /// so a writer of the old set that is still finishing a block never takes blocks meant for the new pipes.</summary>
    sealed class StopFlag(FfmpegBytesInputs owner)
    {
        public readonly FfmpegBytesInputs Owner = owner;
        public volatile bool IsSet;
    }

    [ThreadStatic] static StopFlag? writerFlag_;

    protected readonly string[] inputOptions_;
    volatile StopFlag stop_;
    readonly PipeThreads threads_;
    bool warnedDropping_;

    protected FfmpegBytesInputs(string[] inputOptions, FfmpegCommand? command)
    {
        inputOptions_ = inputOptions;
        CommandObj = command;
        stop_ = new StopFlag(this);
        written_ = new long[inputOptions.Length];
        rowBytes_ = new int[inputOptions.Length];
        threads_ = new PipeThreads(Threads, GetType().Name);
        resetInputBytes();
    }

    /// <summary>Blocks queued per input, oldest first; each queue is locked on itself.</summary>
    public Queue<byte[]?>[] InputBytes { get; private set; } = [];

    /// <summary>The writers leave their loops. On a writer thread it is the flag of that writer's set.</summary>
    public bool IsStop
    {
        get => CurrentFlag.IsSet;
        set => CurrentFlag.IsSet = value;
    }

    StopFlag CurrentFlag => writerFlag_ is { } own && own.Owner == this ? own : stop_;

    /// <summary>Writer threads (and their helpers); locked on itself.</summary>
    public List<Thread> Threads { get; } = [];

    /// <summary>The command whose ffmpeg reads the pipes; null when used for ffplay.</summary>
    public FfmpegCommand? CommandObj { get; }

    /// <summary>Set by <see cref="Dispose"/>; blocks given later are dropped.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>True while a writer (or a helper of one) has not ended: after a dispose, its pipe may still be open.</summary>
    public bool WritersRunning => threads_.AnyRunning;

    /// <summary>
    /// Main thread, before the writers start: the blocks of input inputNo are pictures of rows rowBytes long, kept
    /// bottom row first; its writer writes them top row first (the turn costs the writer thread, not the caller).
    /// </summary>
    public void TurnRows(int inputNo, int rowBytes) => rowBytes_[inputNo] = Math.Max(0, rowBytes);

    readonly int[] rowBytes_;

    /// <summary>Blocks of input inputNo written whole into its pipe so far (any thread).</summary>
    public long BlocksWritten(int inputNo) => Interlocked.Read(ref written_[inputNo]);

    readonly long[] written_;

    /// <summary>Number of inputs.</summary>
    public int InputCount => inputOptions_.Length;

    /// <summary>New inputs of the resolved back-end family for a command's run.</summary>
    public static FfmpegBytesInputs GetNewInstance(string[] inputOptions, FfmpegCommand command) =>
        MediaBackendSettings.CreateBytesInputs(inputOptions, command);

    /// <summary>One input without options and without a command, for the ffplay engine.</summary>
    public static FfmpegBytesInputs GetNewInstanceForFfplay() => MediaBackendSettings.CreateBytesInputs([""], null);

    /// <summary>True when no queue holds a block (a block being written no longer counts).</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var queue in InputBytes)
                lock (queue)
                    if (queue.Count > 0) return false;
            return true;
        }
    }

    /// <summary>Blocks of input inputNo waiting in its queue (a block being written no longer counts).</summary>
    public int QueuedBlocks(int inputNo)
    {
        var queue = InputBytes[inputNo];
        lock (queue) return queue.Count;
    }

    /// <summary>Queues a block for input inputNo; a null block is dropped by the writer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">inputNo names no input.</exception>
    public void AddInputBytes(byte[]? bytes, int inputNo)
    {
        if ((uint)inputNo >= (uint)InputBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(inputNo), inputNo, $"{GetType().Name} has {InputBytes.Length} input(s)");
        if (IsDisposed)
        {
            if (!warnedDropping_) Log.Warning($"{GetType().Name}: blocks given after the pipes were disposed are dropped");
            warnedDropping_ = true;
            return;
        }
        var queue = InputBytes[inputNo];
        lock (queue) queue.Enqueue(bytes);
    }

    /// <summary>One new empty queue per input.</summary>
    public void resetInputBytes()
    {
        var queues = new Queue<byte[]?>[inputOptions_.Length];
        for (var i = 0; i < queues.Length; i++) queues[i] = new Queue<byte[]?>();
        InputBytes = queues;
    }

    /// <summary>Makes every pipe, starts its writer and returns the inputs' option text.</summary>
    public string BuildAndStart()
    {
        var text = "";
        for (var i = 0; i < inputOptions_.Length; i++)
        {
            text += " " + inputOptions_[i];
            var path = GenerateFileName();
            text += " -i " + FfmpegOptionText.QuotePath(path) + " ";
            StartWriter(path, i);
        }
        return text;
    }

    /// <summary>Makes the one pipe of the ffplay engine, starts its writer and returns its path.</summary>
    public string StartForFfplay()
    {
        var path = GenerateFileName();
        StartWriter(path, 0);
        return path;
    }

    /// <summary>Ends the writers and starts new ones on new pipes; queued blocks go to the new pipes.</summary>
    public string Restart()
    {
        IsStop = true;
        ReleaseBlockedEnds();
        threads_.JoinAndClear(THREAD_END_WAIT_MS, "a writer still in its write ends when ffmpeg closes its pipe");
        stop_ = new StopFlag(this);
        return CommandObj is not null ? BuildAndStart() : StartForFfplay();
    }

    /// <summary>Stops the writers (releasing those blocked in their opens) and drops what was not written.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        IsStop = true;
        ReleaseBlockedEnds();
        DisposeThreads();
        DropQueuedBlocks();
    }

    /// <summary>Makes a new pipe and returns its path.</summary>
    protected abstract string GenerateFileName();

    /// <summary>Waits (bounded) for every writer to end, then clears <see cref="Threads"/>.</summary>
    protected virtual void DisposeThreads() =>
        threads_.JoinAndClear(THREAD_END_WAIT_MS, "a writer still in its write ends when ffmpeg closes its pipe");

    /// <summary>Writer thread: the whole life of one pipe.</summary>
    protected abstract void Write(string pipeFileName, int streamId);

    /// <summary>Main thread, once <see cref="IsStop"/> is set: lets writers blocked in a pipe open go.</summary>
    protected virtual void ReleaseBlockedEnds() { }

    /// <summary>The writer loop: queued blocks back to back, whole; 1 ms naps while the queue is empty.</summary>
    protected void StreamWrite(Stream writer, int streamId)
    {
        var queue = InputBytes[streamId];
        byte[] turned = [];
        while (!IsStop)
        {
            byte[]? block;
            bool took;
            lock (queue) took = queue.TryDequeue(out block);
            if (!took)
            {
                Thread.Sleep(IDLE_SLEEP_MS);
                continue;
            }
            if (block is null || !writer.CanWrite) continue;
            var rowBytes = rowBytes_[streamId];
            if (rowBytes > 0 && block.Length % rowBytes == 0)
            {
                if (turned.Length != block.Length) turned = new byte[block.Length];
                var rows = block.Length / rowBytes;
                for (var row = 0; row < rows; row++) Buffer.BlockCopy(block, row * rowBytes, turned, (rows - 1 - row) * rowBytes, rowBytes);
                block = turned;
            }
            try
            {
                writer.Write(block, 0, block.Length);
                Interlocked.Increment(ref written_[streamId]);
            }
            catch (IOException e)
            {
                if (!IsStop) Log.Info($"{GetType().Name}: input {streamId} closed by ffmpeg ({e.Message}); the writers stop");
                IsStop = true;
                return;
            }
        }
    }

    void StartWriter(string path, int streamId)
    {
        var flag = stop_;
        threads_.Start($"{MediaThreads.BYTES_PREFIX} in {streamId}", () =>
        {
            writerFlag_ = flag;
            Write(path, streamId);
        });
    }

    void DropQueuedBlocks()
    {
        var dropped = 0;
        foreach (var queue in InputBytes)
            lock (queue)
            {
                dropped += queue.Count;
                queue.Clear();
            }
        if (dropped > 0) Log.Info($"{GetType().Name}: {dropped} queued block(s) not written when the pipes closed");
    }
}

using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Capture;

/// <summary>
/// Collects what ffmpeg writes to its outputs: one pipe and one reader thread per output, the blocks
/// received kept per output, oldest first, each list locked on itself; the app takes one block per call.
/// The component owns its pipes, so the option text lets ffmpeg write over them ("-y"). An output holding
/// <see cref="MaxQueuedBytes"/> that nobody took stops reading its pipe until blocks are taken, so ffmpeg
/// waits instead of the memory growing; the first time it fills is logged.
/// A stop releases readers still blocked in their opens and waits at most <see cref="THREAD_END_WAIT_MS"/>.
/// </summary>
public abstract partial class FfmpegBytesOutputs : IDisposable
{
    /// <summary>Pipe buffer size in bytes of the Windows back-ends.</summary>
    public const int BUFFER_SIZE = 5000000;
    /// <summary>Bytes an output may hold by default: about 8 s of 720p raw video, minutes of encoded media.</summary>
    public const long DEFAULT_MAX_QUEUED_BYTES = 256L * 1024 * 1024;
    /// <summary>Bytes asked for by each read of a reader.</summary>
    public const int BLOCK_SIZE = 1024;
    /// <summary>How long a stop waits for the readers before it logs them and goes on.</summary>
    public const int THREAD_END_WAIT_MS = 2000;
    // A reader waiting for room looks at the end flag this often.
    const int ROOM_WAIT_MS = 50;
    // A reader that met a broken stream tries again after this long.
    const int RETRY_SLEEP_MS = 1;
    // One system call fetches what the pipe holds, up to this much; the blocks are cut from it.
    const int READ_BUFFER_BYTES = 64 * 1024;
    // ffmpeg asks before writing over an existing file, and every pipe exists before ffmpeg starts.
    const string OVERWRITE_OPTION = "-y";

    protected readonly string[] outputOptions_;
    protected string[] outputPipeNames_ = [];
    volatile bool isEnd_;
    readonly PipeThreads threads_;
    long[] queuedBytes_ = [];
    long maxQueuedBytes_ = DEFAULT_MAX_QUEUED_BYTES;

    protected FfmpegBytesOutputs(string[] outputOptions, FfmpegCommand? command)
    {
        outputOptions_ = outputOptions;
        CommandObj = command;
        threads_ = new PipeThreads(Threads, GetType().Name);
        resetOutput();
    }

    /// <summary>The command whose ffmpeg writes the pipes.</summary>
    public FfmpegCommand? CommandObj { get; }

    /// <summary>Blocks received per output, oldest first; each queue is locked on itself.</summary>
    public Queue<byte[]>[] OutputBytes { get; private set; } = [];

    /// <summary>Reader threads (and their helpers); locked on itself.</summary>
    public List<Thread> Threads { get; } = [];

    /// <summary>The readers leave their loops.</summary>
    public bool IsEnd
    {
        get => isEnd_;
        set => isEnd_ = value;
    }

    /// <summary>Bytes one output may hold that were not taken (at least one block); set before <see cref="BuildAndStart"/>.</summary>
    public long MaxQueuedBytes
    {
        get => Interlocked.Read(ref maxQueuedBytes_);
        set => Interlocked.Exchange(ref maxQueuedBytes_, Math.Max(BLOCK_SIZE, value));
    }

    /// <summary>Bytes waiting in output outputNo (any thread).</summary>
    public long QueuedBytes(int outputNo)
    {
        var list = OutputBytes[outputNo];
        lock (list) return queuedBytes_[outputNo];
    }

    /// <summary>Number of outputs.</summary>
    public int OutputCount => outputOptions_.Length;

    /// <summary>New outputs of the resolved back-end family for a command's run.</summary>
    public static FfmpegBytesOutputs GetNewInstance(string[] outputOptions, FfmpegCommand command) =>
        MediaBackendSettings.CreateBytesOutputs(outputOptions, command);

    /// <summary>One new empty list per output.</summary>
    public void resetOutput()
    {
        var lists = new Queue<byte[]>[outputOptions_.Length];
        for (var i = 0; i < lists.Length; i++) lists[i] = new Queue<byte[]>();
        queuedBytes_ = new long[lists.Length];
        OutputBytes = lists;
    }

    /// <summary>Makes every pipe, starts its reader and returns the outputs' option text.</summary>
    public string BuildAndStart()
    {
        outputPipeNames_ = new string[outputOptions_.Length];
        for (var i = 0; i < outputOptions_.Length; i++)
        {
            outputPipeNames_[i] = GenerateFileName();
            var path = outputPipeNames_[i];
            var streamId = i;
            threads_.Start($"{MediaThreads.BYTES_PREFIX} out {i}", () => Read(path, streamId));
        }
        var text = outputOptions_.Length > 0 ? " " + OVERWRITE_OPTION + " " : " ";
        for (var i = 0; i < outputOptions_.Length; i++)
            text += " " + outputOptions_[i] + " " + FfmpegOptionText.QuotePath(outputPipeNames_[i]) + " ";
        return text;
    }

    /// <summary>Removes and returns the oldest block of output outputNo; null when none waits.</summary>
    /// <exception cref="ArgumentOutOfRangeException">outputNo names no output.</exception>
    public byte[]? GetOutputBytes(int outputNo)
    {
        if ((uint)outputNo >= (uint)OutputBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(outputNo), outputNo, $"{GetType().Name} has {OutputBytes.Length} output(s)");
        var list = OutputBytes[outputNo];
        lock (list)
        {
            if (!list.TryDequeue(out var block)) return null;
            queuedBytes_[outputNo] -= block.Length;
            // A reader waiting for room reads on.
            Monitor.PulseAll(list);
            return block;
        }
    }

    /// <summary>Stops the readers (releasing those blocked in their opens); received blocks stay.</summary>
    public virtual void Dispose()
    {
        IsEnd = true;
        ReleaseBlockedEnds();
        threads_.JoinAndClear(THREAD_END_WAIT_MS, "a reader still in its read ends when ffmpeg closes its pipe");
    }

    /// <summary>Makes a new pipe and returns its path.</summary>
    protected abstract string GenerateFileName();

    /// <summary>Reader thread: the whole life of one pipe.</summary>
    protected abstract void Read(string pipeFileName, int streamId);

    /// <summary>Main thread, once <see cref="IsEnd"/> is set: lets readers blocked in a pipe open go.</summary>
    protected virtual void ReleaseBlockedEnds() { }

    /// <summary>
    /// The reader loop: blocks of <see cref="BLOCK_SIZE"/> bytes (the last one may be shorter) until the
    /// stream ends; a broken stream is tried again every 1 ms until <see cref="IsEnd"/>.
    /// </summary>
    protected void StreamRead(Stream reader, int streamId)
    {
        // Blocks are the same as with 1024-byte reads straight from the pipe, in far fewer system calls.
        using var buffered = new BufferedStream(reader, READ_BUFFER_BYTES);
        var list = OutputBytes[streamId];
        var queued = queuedBytes_;
        var warned = false;
        var warnedFull = false;
        while (!IsEnd)
        {
            // A full output reads no more: ffmpeg's writes wait in the pipe until the app takes blocks.
            lock (list)
                while (queued[streamId] + BLOCK_SIZE > MaxQueuedBytes && !IsEnd)
                {
                    if (!warnedFull)
                    {
                        warnedFull = true;
                        Log.Warning($"{GetType().Name}: output {streamId} holds {queued[streamId]} bytes nobody took (at most {MaxQueuedBytes}); ffmpeg waits until blocks are taken");
                    }
                    Monitor.Wait(list, ROOM_WAIT_MS);
                }
            if (IsEnd) return;
            var block = new byte[BLOCK_SIZE];
            int count;
            try
            {
                count = buffered.ReadAtLeast(block, BLOCK_SIZE, throwOnEndOfStream: false);
            }
            catch (IOException e)
            {
                if (!warned) Log.Warning($"{GetType().Name}: output {streamId} cannot be read ({e.Message}); trying again until the run ends");
                warned = true;
                Thread.Sleep(RETRY_SLEEP_MS);
                continue;
            }
            if (count == 0) return;
            if (count < BLOCK_SIZE) Array.Resize(ref block, count);
            lock (list)
            {
                list.Enqueue(block);
                queued[streamId] += count;
            }
        }
    }
}

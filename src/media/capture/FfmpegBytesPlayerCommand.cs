using System.Collections;
using Orvane;
using Reelbridge.Pipes;
using Reelbridge.Player;

namespace Reelbridge.Capture;

/// <summary>
/// The pipe player fed with bytes instead of a file. When it finds the streams itself it first collects
/// blocks, probes a sample file per input (grown with the blocks that arrive, up to <see cref="SampleMaxBytes"/>),
/// again each frame new bytes came while no stream with a picture size (or, for sound alone, no audio stream)
/// is known, then makes the pipes, replays what it collected in order and starts ffmpeg on the pipes. A probe
/// that finds nothing playable within <see cref="SampleTimeout"/> seconds, or within the sample cap, ends the
/// run with an error. Blocks given after the run was cleaned are refused. Main thread.
/// </summary>
public class FfmpegBytesPlayerCommand : FfmpegPlayerCommand, FfmpegBytesInputs.IInputControl, FfmpegBytesInputs.IInputEnding
{
    /// <summary>One entry per byte input: its ffmpeg input options.</summary>
    public string[] InputByteOptions = [""];
    /// <summary>The most bytes per input written to the sample file that is probed.</summary>
    public int SampleMaxBytes = 2 << 20;
    /// <summary>Seconds from the start within which the samples must show something playable.</summary>
    public float SampleTimeout = 10;

    FfmpegBytesInputs? bytesInputs_;
    List<byte[]>[]? tempBytes_;
    // The sample files of the current probe, deleted when the probe ends or the run stops.
    readonly List<string> sampleFiles_ = [];
    Routine? byteRoutine_;
    bool cleaned_;
    bool collecting_;
    bool inputEnding_;
    bool warnedDropping_;
    // Per probed stream, the byte input it came from and its number there: the pipes are the line's first inputs.
    readonly List<(int Input, int Index)> streamOrigins_ = [];
    // Per byte input, the sample bytes the probe found its streams in (0 when the player did not probe).
    long[] probedBytes_ = [];
    // ffmpeg's own look at a piped input need not be longer than the sample ours found everything in; its default (5 s of
    // media, or 5 MB) would keep a live stream black for that long. At least this much, for a sample that was small.
    const long MIN_PIPE_PROBE_BYTES = 32 * 1024;

    protected override void Build()
    {
        RunOptions = "";
        probedBytes_ = [];
        cleaned_ = false;
        inputEnding_ = false;
        warnedDropping_ = false;
        byteRoutine_ = StartRoutine(Guarded(BytePlayerRoutine()));
    }

    IEnumerator Guarded(IEnumerator body)
    {
        var failure = new RoutineGuard.Failure();
        yield return RoutineGuard.Run(body, failure);
        if (failure.Error is { } error) FailRun(error.Message);
    }


    IEnumerator BytePlayerRoutine()
    {
        if (AutoStreamSettings)
        {
            tempBytes_ = new List<byte[]>[InputByteOptions.Length];
            for (var i = 0; i < tempBytes_.Length; i++) tempBytes_[i] = [];
            collecting_ = true;
            var deadline = Orvane.Time.RealtimeSinceStartup + SampleTimeout;
            yield return null;
            for (var i = 0; i < tempBytes_.Length; i++)
                while (tempBytes_[i].Count == 0)
                {
                    if (Orvane.Time.RealtimeSinceStartup > deadline)
                    {
                        FailRun($"no bytes arrived on input {i} within {SampleTimeout} s; the player does not start");
                        yield break;
                    }
                    yield return null;
                }
            var found = false;
            yield return ProbeSamples(deadline, ok => found = ok);
            if (!found) yield break;
        }
        bytesInputs_ = FfmpegBytesInputs.GetNewInstance(RunInputOptions(), this);
        RunOptions += bytesInputs_.BuildAndStart();
        if (tempBytes_ is { } collected && AutoStreamSettings)
        {
            for (var i = 0; i < collected.Length; i++)
                foreach (var block in collected[i]) bytesInputs_.AddInputBytes(block, i);
            // Replayed: the pipes hold them now.
            tempBytes_ = null;
        }
        collecting_ = false;
        yield return ResetRoutine(AutoStreamSettings);
    }

    // Probes until a stream with a picture size, or sound without any video stream, is known; reports whether it was.
    IEnumerator ProbeSamples(double deadline, Action<bool> result)
    {
        var collected = tempBytes_!;
        var samples = new ByteSampleFile[collected.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = new ByteSampleFile(PipeNames.NewPathIn(Application.TemporaryCachePath), SampleMaxBytes);
            sampleFiles_.Add(samples[i].Path);
        }
        try
        {
            while (true)
            {
                var grew = false;
                for (var i = 0; i < samples.Length; i++) grew |= samples[i].Append(collected[i]);
                Streams = [];
                streamOrigins_.Clear();
                ClearProbedLength();
                for (var i = 0; i < samples.Length; i++)
                {
                    var before = Streams.Length;
                    yield return Probe(samples[i].Path);
                    for (var k = before; k < Streams.Length; k++) streamOrigins_.Add((i, k - before));
                }
                // A sample's length is not the stream's: the end is found when the bytes end.
                ClearProbedLength();
                if (IsPlayable(Streams, requireComplete: !inputEnding_ && !samples.All(s => s.IsFull)))
                {
                    probedBytes_ = samples.Select(s => s.Bytes).ToArray();
                    result(true);
                    yield break;
                }
                if (samples.All(s => s.IsFull) || (inputEnding_ && !grew))
                {
                    var why = inputEnding_ ? "the whole input" : $"the first {SampleMaxBytes} bytes of each input";
                    FailRun($"no playable stream (a picture size, or sound) found in {why}; the player does not start");
                    result(false);
                    yield break;
                }
                // Probe again once more bytes came (or the input ended).
                do
                {
                    if (Orvane.Time.RealtimeSinceStartup > deadline)
                    {
                        FailRun($"no playable stream (a picture size, or sound) found within {SampleTimeout} s; the player does not start");
                        result(false);
                        yield break;
                    }
                    yield return null;
                } while (!inputEnding_ && !samples.Where((s, i) => s.HasMore(collected[i])).Any());
            }
        }
        finally
        {
            DeleteSamples();
        }
    }

    // Each input's options, after a bound on ffmpeg's own probe of the pipe where the player probed it already.
    string[] RunInputOptions() =>
        InputByteOptions.Select((options, i) =>
            i < probedBytes_.Length && probedBytes_[i] > 0 && !HasOption(options, "-probesize")
                ? $" -probesize {Math.Max(MIN_PIPE_PROBE_BYTES, probedBytes_[i])} " + options
                : options).ToArray();

    protected override string MapOption(int input, int streamIndex) =>
        streamIndex < streamOrigins_.Count
            ? $" -map {streamOrigins_[streamIndex].Input}:{streamOrigins_[streamIndex].Index} "
            : base.MapOption(input, streamIndex);

    // Streams the player can start on: a video stream with its size, or audio in an input without any video
    // stream; once the bytes have ended or the sample is full, whatever was found.
    static bool IsPlayable(FfmpegStream[] streams, bool requireComplete)
    {
        // While more bytes may tell more, a sound stream must show its rate too (the line resamples from it).
        if (requireComplete && streams.Any(s => s.CodecType == (int)FfmpegStream.Type.AUDIO && s.SampleRate <= 0)) return false;
        if (streams.Any(s => s.CodecType == (int)FfmpegStream.Type.VIDEO && s.Width > 0 && s.Height > 0)) return true;
        var audio = streams.Any(s => s.CodecType == (int)FfmpegStream.Type.AUDIO);
        var video = streams.Any(s => s.CodecType == (int)FfmpegStream.Type.VIDEO);
        return audio && (!video || !requireComplete);
    }

    void DeleteSamples()
    {
        foreach (var path in sampleFiles_)
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException e)
            {
                Log.Warning($"FfmpegBytesPlayerCommand \"{Name}\": sample file \"{path}\" could not be deleted: {e.Message}");
            }
        }
        sampleFiles_.Clear();
    }

    protected override void Clean()
    {
        bytesInputs_?.Dispose();
        bytesInputs_ = null;
        cleaned_ = true;
        collecting_ = false;
        base.Clean();
    }

    protected override void CleanBuf()
    {
        base.CleanBuf();
        if (byteRoutine_ is not null) StopRoutine(byteRoutine_);
        byteRoutine_ = null;
        DeleteSamples();
    }

    // Cleaned, and no new start asked for: blocks have nowhere to go.
    bool IsRefusingInput => cleaned_ && !startFfmpegExecuteFlag_;

    /// <summary>
    /// Queues a block for input inputNo through a routine whose first step runs now: into the pipes when they
    /// exist, else among the collected blocks while the player probes, else it waits, once per frame.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">inputNo names no entry of <see cref="InputByteOptions"/>.</exception>
    /// <exception cref="InvalidOperationException">the run has ended (or ffmpeg closed the input): the block has nowhere to go.</exception>
    public virtual void AddInputBytes(byte[] bytes, int inputNo)
    {
        CheckInputNo(inputNo);
        if (IsRefusingInput || bytesInputs_ is { IsStop: true })
            throw new InvalidOperationException($"FfmpegBytesPlayerCommand \"{Name}\": its run has ended; the block is refused (start the player again first)");
        StartRoutine(AddInputBytesRoutine(bytes, inputNo));
    }

    IEnumerator AddInputBytesRoutine(byte[] bytes, int inputNo)
    {
        while (!TryStore(bytes, inputNo))
        {
            yield return null;
            if (IsRefusingInput)
            {
                if (!warnedDropping_) Log.Warning($"FfmpegBytesPlayerCommand \"{Name}\": the run ended before waiting blocks could be queued; they are dropped");
                warnedDropping_ = true;
                yield break;
            }
        }
    }

    /// <summary>The same decision as <see cref="AddInputBytes"/> made once: false when the block could not be stored now.</summary>
    public virtual bool TryAddInputBytes(byte[] bytes, int inputNo)
    {
        CheckInputNo(inputNo);
        return !IsRefusingInput && TryStore(bytes, inputNo);
    }

    bool TryStore(byte[] bytes, int inputNo)
    {
        if (bytesInputs_ is { } inputs)
        {
            inputs.AddInputBytes(bytes, inputNo);
            return true;
        }
        if (collecting_ && tempBytes_ is { } collected)
        {
            collected[inputNo].Add(bytes);
            return true;
        }
        return false;
    }

    void CheckInputNo(int inputNo)
    {
        if ((uint)inputNo >= (uint)InputByteOptions.Length)
            throw new ArgumentOutOfRangeException(nameof(inputNo), inputNo,
                $"FfmpegBytesPlayerCommand \"{Name}\" has {InputByteOptions.Length} byte input(s)");
    }

    /// <summary>True without pipes (blocks being collected or waiting do not count), else whether the pipes' queues are empty.</summary>
    public virtual bool InputBytesIsEmpty => bytesInputs_ is null || bytesInputs_.IsEmpty;

    /// <summary>Routine started here: once the pipes exist and their queues are empty, they close; ffmpeg plays to the end.</summary>
    public void EndInputBytes()
    {
        if (inputEnding_) return;
        inputEnding_ = true;
        StartRoutine(EndInputRoutine());
    }

    IEnumerator EndInputRoutine()
    {
        while (bytesInputs_ is null && !cleaned_) yield return null;
        while (bytesInputs_ is { IsDisposed: false, IsEmpty: false }) yield return null;
        bytesInputs_?.Dispose();
    }

    /// <summary>True once the inputs were ended (or the run stopped) and every writer has closed its pipe.</summary>
    public bool InputBytesIsClosed => bytesInputs_ is null ? cleaned_ : bytesInputs_.IsDisposed && !bytesInputs_.WritersRunning;
}

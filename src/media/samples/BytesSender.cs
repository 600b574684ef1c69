using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>
/// Pipes the byte outputs of one command into the byte inputs of another, output n into input n, each frame.
/// When the sending side has ended and handed over everything, the receiver's inputs are ended so ffmpeg reads
/// every byte and finishes; the receiver is stopped once its writers closed their pipes and it ended (or
/// <see cref="DrainTimeout"/> passed). A receiver whose inputs cannot be ended is stopped once its input is empty.
/// Main thread.
/// </summary>
public sealed class BytesSender : Behaviour
{
    /// <summary>The sending side: a command with byte outputs.</summary>
    public FfmpegCommand? FromCommand;
    /// <summary>The receiving side: a command with byte inputs.</summary>
    public FfmpegCommand? ToCommand;
    /// <summary>Seconds the receiver may take to finish after its inputs were closed.</summary>
    public float DrainTimeout = 10;

    // The sender has no more output once it stopped, or went quiet this long after its ffmpeg ended.
    const double QUIET_SECONDS = 0.5;

    bool isStarted_;
    bool ending_;
    bool stopRequested_;
    double lastBlockAt_;
    double drainDeadline_;

    /// <summary>Bytes handed to the receiver.</summary>
    public long BytesSent { get; private set; }

    /// <summary>True once the receiver was asked to stop.</summary>
    public bool IsDone => stopRequested_;

    protected override void OnUpdate()
    {
        if (stopRequested_ || FromCommand is not FfmpegBytesOutputs.IOutputControl from || ToCommand is not FfmpegBytesInputs.IInputControl to) return;
        var now = Orvane.Time.RealtimeSinceStartup;
        // Blocks received before the sender stopped stay available, so they are handed over after it too.
        for (var number = 0; number < from.OutputOptionsCount; number++)
            while (from.GetOutputBytes(number) is { Length: > 0 } block)
            {
                try
                {
                    to.AddInputBytes(block, number);
                }
                catch (InvalidOperationException e)
                {
                    // The receiver's run has ended (it failed or was stopped): nothing more can reach it.
                    Log.Warning($"BytesSender \"{Name}\": the receiver takes no more bytes after {BytesSent} ({e.Message}); sending ends");
                    stopRequested_ = true;
                    return;
                }
                BytesSent += block.Length;
                isStarted_ = true;
                lastBlockAt_ = now;
            }
        if (FromCommand.IsRunning || !isStarted_) return;
        if (!FromCommand.IsFinished && now - lastBlockAt_ < QUIET_SECONDS) return;
        if (!to.InputBytesIsEmpty) return;
        if (ToCommand is not FfmpegBytesInputs.IInputEnding ending)
        {
            StopReceiver();
            return;
        }
        if (!ending_)
        {
            ending_ = true;
            drainDeadline_ = now + DrainTimeout;
            ending.EndInputBytes();
            return;
        }
        var drained = ending.InputBytesIsClosed && !ToCommand.IsRunning;
        if (!drained && now < drainDeadline_) return;
        if (!drained) Log.Warning($"BytesSender \"{Name}\": the receiver did not finish within {DrainTimeout} s after its input closed; stopping it");
        StopReceiver();
    }

    void StopReceiver()
    {
        stopRequested_ = true;
        Log.Info($"BytesSender \"{Name}\": {BytesSent} bytes sent; stopping the receiver");
        ToCommand!.StopFfmpeg();
    }
}

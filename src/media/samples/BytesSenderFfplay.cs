using Orvane;
using Reelbridge.Capture;
using Reelbridge.Player;

namespace Reelbridge.Samples;

/// <summary>
/// Hands the byte outputs of one command to the ffplay byte player, block by block, each frame. Once the
/// command has stopped, the blocks it left are handed over too, and when everything is in the player's pipe
/// the player's input is ended, so it plays what it got to the end (stopping it there would cut off what its
/// pipe and queues still hold).
/// </summary>
public class BytesSenderFfplay : Behaviour
{
    public FfmpegBytesCommand? FromCommand;
    public FfplayBytesCommand? ToCommand;

    bool isStarted_;
    bool isEnded_;

    protected override void OnUpdate()
    {
        if (FromCommand is not { } from || ToCommand is not { } to) return;
        var running = from.IsRunning;
        if (running || (isStarted_ && !isEnded_))
        {
            for (var output = 0; output < from.OutputOptionsCount; output++)
            {
                while (from.GetOutputBytes(output) is { Length: > 0 } block)
                {
                    to.AddInputBytes(block, output);
                    isStarted_ = true;
                }
            }
        }
        if (running) return;
        if (isStarted_ && !isEnded_ && to.InputBytesIsEmpty)
        {
            to.EndInput();
            isEnded_ = true;
        }
    }
}

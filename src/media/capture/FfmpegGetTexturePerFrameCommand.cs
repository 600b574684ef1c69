using System.Collections;
using Reelbridge.Player;

namespace Reelbridge.Capture;

/// <summary>
/// The pipe player in frame-by-frame mode: each <see cref="GetNextFrame"/> decodes and writes exactly the next
/// video frame into the video textures, as fast as ffmpeg decodes (nothing is paced by the frame rate, no
/// frame is dropped). The clock advances one frame period per frame taken. Main thread.
/// </summary>
public class FfmpegGetTexturePerFrameCommand : FfmpegPlayerCommand
{
    bool readersReleased_;

    protected override void OnCreate()
    {
        // The player's creation step reads the engine's output rate, which an audio target's -ar needs.
        base.OnCreate();
        SyncFrameRate = false;
        StopPerFrame = true;
        BufferTime = -1;
    }

    protected override void Build()
    {
        addDeltaTime_ = 0;
        // The clock at the start: -BufferTime for a schedule, 0 without one.
        Time = 0;
        readersReleased_ = false;
        base.Build();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Readers still blocked in a pipe open would never see an ffmpeg that has ended: let them end.
        if (!readersReleased_ && IsAlreadyStart && !IsRunning && PlayerImp is { } imp)
        {
            readersReleased_ = true;
            imp.ReleaseReadersOfEndedRun();
        }
    }

    /// <summary>
    /// Routine: ends once the next frame has been written into the textures, at the end of the input, or when
    /// ffmpeg has ended and its readers have nothing more to deliver; tell the cases apart with
    /// <see cref="FfmpegPlayerCommand.IsEOF"/> and <see cref="Command.FfmpegCommand.IsRunning"/>.
    /// </summary>
    public IEnumerator GetNextFrame()
    {
        while (true)
        {
            if (WriteNextTexture())
            {
                addDeltaTime_ += (float)TimeBase;
                Time = addDeltaTime_;
                yield break;
            }
            // A start asked for (also in this very frame) or a run being set up (probe, pipes): its frames are waited for.
            if (!IsFailed && (startFfmpegExecuteFlag_ || (CommandImp is not null && !IsFinished && !IsAlreadyStart)))
            {
                yield return null;
                continue;
            }
            if (IsEOF || CommandImp is null || IsFinished) yield break;
            // Frames ffmpeg wrote before it ended are still in the pipes until the readers have ended.
            if (!IsRunning && !ReadersRunning) yield break;
            yield return null;
        }
    }
}

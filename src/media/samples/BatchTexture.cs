using System.Collections;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Player;

namespace Reelbridge.Samples;

/// <summary>
/// Reads a video frame by frame and writes it out again: its object holds an <see cref="FfmpegPlayerVideoTexture"/>,
/// an <see cref="FfmpegWriteFromTexturesCommand"/> and an <see cref="FfmpegGetTexturePerFrameCommand"/>. Each frame
/// the reader writes into the video texture goes to the writer, through <see cref="Process"/> on the GPU when one
/// is set. The run ends when the reader has no frame left or the writer's ffmpeg has ended, with an <see cref="Error"/>
/// when a frame cannot be written or that ffmpeg failed; then both commands are stopped. Main thread.
/// </summary>
public sealed class BatchTexture : Behaviour
{
    /// <summary>When set, each frame is drawn through this material into a render texture, which is written instead.</summary>
    public Material? Process;

    RenderTexture? processed_;

    /// <summary>The render texture the last frame was drawn into through <see cref="Process"/> (null without one).</summary>
    public Texture? ProcessedTexture => processed_;

    /// <summary>Frames the reader wrote into the video texture.</summary>
    public int FramesIn { get; private set; }

    /// <summary>Frames handed to the writer.</summary>
    public int FramesOut { get; private set; }

    /// <summary>True once both commands were asked to stop.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the run ended early; null after a run to the end of the input.</summary>
    public string? Error { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    protected override void OnDestroy()
    {
        processed_?.Destroy();
        processed_ = null;
    }

    IEnumerator Run()
    {
        var target = GetComponent<FfmpegPlayerVideoTexture>()!;
        var writer = GetComponent<FfmpegWriteFromTexturesCommand>()!;
        var reader = GetComponent<FfmpegGetTexturePerFrameCommand>()!;
        while (target.VideoTexture is null || !writer.IsRunning || !reader.IsRunning) yield return null;
        var failure = new RoutineGuard.Failure();
        while (true)
        {
            if (reader.IsEOF) break;
            var before = reader.FramesWritten;
            yield return reader.GetNextFrame();
            // No frame came: the end of the input, or ffmpeg ended with nothing left in its pipe. (Asking
            // whether ffmpeg still runs would stop before the frames it wrote just before it ended.)
            if (reader.FramesWritten == before) break;
            FramesIn++;
            if (!writer.IsRunning)
            {
                // An output with a frame limit ends the writer by itself (code 0): the run is over, not failed.
                if (writer.ReturnCode != 0) Error = $"the writer's ffmpeg ended with code {writer.ReturnCode} before frame {FramesIn} was written";
                break;
            }
            yield return RoutineGuard.Run(writer.WriteTexture(Processed(target.VideoTexture!)), failure);
            if (failure.Error is { } error)
            {
                Error = $"frame {FramesIn} could not be written: {error.Message}";
                break;
            }
            FramesOut++;
        }
        if (Error is null) Log.Info($"BatchTexture \"{Name}\": frames in {FramesIn}, frames out {FramesOut}");
        else Log.Error($"BatchTexture \"{Name}\": {Error}; frames in {FramesIn}, frames out {FramesOut}; both commands are stopped");
        reader.StopFfmpeg();
        writer.StopFfmpeg();
        IsDone = true;
    }

    Texture Processed(Texture frame)
    {
        if (Process is null) return frame;
        if (processed_ is null || processed_.Width != frame.Width || processed_.Height != frame.Height)
        {
            processed_?.Destroy();
            processed_ = new RenderTexture(frame.Width, frame.Height);
        }
        Graphics.Blit(frame, processed_, Process);
        return processed_;
    }
}

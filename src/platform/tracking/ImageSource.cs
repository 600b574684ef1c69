using System.Collections;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>
/// Where the tracker's frames come from. <see cref="Play"/> is a routine that ends once the source plays (or
/// has given up, with a log line); afterwards <see cref="GetCurrentTexture"/> holds the newest frame and
/// <see cref="FrameNumber"/> grows with each new one. Main thread.
/// </summary>
public abstract class ImageSource : Behaviour
{
    /// <summary>Routine: starts the source.</summary>
    public abstract IEnumerator Play();

    /// <summary>Stops the source; its processes and threads end.</summary>
    public abstract void Stop();

    /// <summary>True while frames come.</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>The newest frame (rows bottom first); null when nothing plays.</summary>
    public abstract Texture? GetCurrentTexture();

    /// <summary>Grows by one or more with each new frame.</summary>
    public abstract long FrameNumber { get; }

    /// <summary>The source's own time of the newest frame, in seconds.</summary>
    public abstract double CurrentTime { get; }

    /// <summary>What plays, for logs and read-outs.</summary>
    public abstract string SourceName { get; }

    /// <summary>Width of the current frame (0 when none).</summary>
    public int TextureWidth => GetCurrentTexture()?.Width ?? 0;

    /// <summary>Height of the current frame (0 when none).</summary>
    public int TextureHeight => GetCurrentTexture()?.Height ?? 0;

    /// <inheritdoc />
    protected override void OnDestroy() => Stop();
}

/*
 * Gives tests a small playing image whose frame number follows the engine's frame count, so code
 * that skips frames already seen gets a fresh one at each step although the pixels stay the same.
 */
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll.Tests.Tracking;

/// <summary>A still-image source whose 8x6 picture counts as a new frame every engine frame.</summary>
public sealed class EveryFrameSource : StaticImageSource
{
    Texture2D? texture_;

    public override System.Collections.IEnumerator Play()
    {
        texture_ = new Texture2D(8, 6);
        yield break;
    }

    public override void Stop()
    {
        // Clearing the field makes a second Stop harmless and turns IsPlaying off.
        texture_?.Destroy();
        texture_ = null;
    }

    public override bool IsPlaying => texture_ is not null;
    public override Texture? GetCurrentTexture() => texture_;
    public override long FrameNumber => texture_ is null ? 0 : Time.FrameCount;
    public override double CurrentTime => Time.Now;
    public override string SourceName => "every frame";
}

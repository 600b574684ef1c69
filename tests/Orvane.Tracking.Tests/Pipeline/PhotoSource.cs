using Orvane;
using Orvane.Platform.Tracking;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>A photograph as the tracker's source, counting as a new frame every engine frame (a camera that shows it).</summary>
public sealed class PhotoSource : ImageSource
{
    public Orvane.Tracking.Pipeline.RgbaImage? Picture;
    Texture2D? texture_;

    public override System.Collections.IEnumerator Play()
    {
        if (Picture is { } p)
        {
            texture_ = new Texture2D(p.Width, p.Height);
            texture_.LoadRawTextureData(p.Pixels);
            texture_.Apply();
        }
        yield break;
    }

    public override void Stop()
    {
        texture_?.Destroy();
        texture_ = null;
    }

    public override bool IsPlaying => texture_ is not null;
    public override Texture? GetCurrentTexture() => texture_;
    public override long FrameNumber => texture_ is null ? 0 : Time.FrameCount;
    public override double CurrentTime => Time.Now;
    public override string SourceName => "photograph";
}

/// <summary>The start-up for the object's one source with a fixed inference mode.</summary>
public sealed class PhotoBootstrap : TrackingBootstrap
{
    public InferenceMode Mode = InferenceMode.CPU;
    protected override InferenceMode SelectInferenceMode() => Mode;
    protected override ImageSource SelectImageSource() => GetComponent<ImageSource>()!;
}

using Orvane;
using Reelbridge.Player;

namespace Reelbridge.Samples;

/// <summary>Shows the video of the object's <see cref="FfmpegPlayerVideoTexture"/> in its raw image, every frame.</summary>
public class SetVideoTextureRawImage : Behaviour
{
    protected override void OnUpdate()
    {
        if (GetComponent<RawImage>() is { } image)
            image.Texture = GetComponent<FfmpegPlayerVideoTexture>()?.VideoTexture;
    }
}

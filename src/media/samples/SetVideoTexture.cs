using Orvane;
using Reelbridge.Player;

namespace Reelbridge.Samples;

/// <summary>Shows the video of the object's <see cref="FfmpegPlayerVideoTexture"/> on its renderer's material, every frame.</summary>
public class SetVideoTexture : Behaviour
{
    protected override void OnUpdate()
    {
        if (GetComponent<MeshRenderer>()?.Material is { } material)
            material.MainTexture = GetComponent<FfmpegPlayerVideoTexture>()?.VideoTexture;
    }
}

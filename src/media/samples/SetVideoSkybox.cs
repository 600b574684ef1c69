using Orvane;
using Reelbridge.Player;

namespace Reelbridge.Samples;

/// <summary>Puts the video of the object's <see cref="FfmpegPlayerVideoTexture"/> on the front face of a skybox material, every frame.</summary>
public class SetVideoSkybox : Behaviour
{
    public const string FRONT_TEXTURE = "_FrontTex";

    /// <summary>The skybox material that gets the video.</summary>
    public Material? TargetSkybox;

    protected override void OnUpdate() =>
        TargetSkybox?.SetTexture(FRONT_TEXTURE, GetComponent<FfmpegPlayerVideoTexture>()?.VideoTexture);
}

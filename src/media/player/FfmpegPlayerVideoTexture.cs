using Orvane;

namespace Reelbridge.Player;

/// <summary>Holds the texture a player writes video into; the players create or replace it.</summary>
public class FfmpegPlayerVideoTexture : Behaviour
{
    public Texture? VideoTexture;
}

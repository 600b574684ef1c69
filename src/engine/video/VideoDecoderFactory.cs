namespace Orvane;

/// <summary>Makes the decoder of a video player (its components may go on the player's object).</summary>
public delegate IVideoDecoder VideoDecoderFactory(VideoPlayer player);

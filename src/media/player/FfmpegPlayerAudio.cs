using Orvane;

namespace Reelbridge.Player;

/// <summary>
/// Added by the player to each audio source it feeds: every audio block of the source (engine audio
/// thread) is overwritten with the player's samples of one stream.
/// </summary>
public class FfmpegPlayerAudio : Behaviour, IAudioFilter
{
    volatile FfmpegPlayerCommand? player_;
    volatile int streamId_;

    public int StreamId
    {
        get => streamId_;
        set => streamId_ = value;
    }

    public FfmpegPlayerCommand? Player
    {
        get => player_;
        set => player_ = value;
    }

    /// <summary>Audio thread.</summary>
    public void OnAudioFilter(float[] data, int channels) =>
        player_?.OnAudioFilterReadFromPlayerAudio(data, channels, streamId_);
}

using Orvane;

namespace Reelbridge.Player;

/// <summary>Sits on the ffplay player's audio source and hands each audio block of the source to the player (engine audio thread).</summary>
public class FfplayAudio : Behaviour, IAudioFilter
{
    volatile FfplayCommand? ffplay_;

    public FfplayCommand? Ffplay
    {
        get => ffplay_;
        set => ffplay_ = value;
    }

    /// <summary>Audio thread.</summary>
    public void OnAudioFilter(float[] data, int channels) => ffplay_?.OnAudioFilterReadFromFfplayAudio(data, channels);
}

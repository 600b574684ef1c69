namespace Orvane;

/// <summary>
/// The ears of the scene (one per scene). The mix of all sources passes through the <see cref="IAudioFilter"/>
/// behaviours on the listener's object; the latest output of each channel can be read back.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Sample frames of output kept per channel for <see cref="GetOutputData"/>.</summary>
    public const int OUTPUT_HISTORY_FRAMES = OutputHistory.Capacity;

    /// <summary>Main thread: fills samples with the latest output of one channel, oldest first; zeros before any output.</summary>
    public static void GetOutputData(float[] samples, int channel) => AudioMixer.History.Read(samples, channel);

    /// <inheritdoc />
    protected override void OnEnable() => AudioMixer.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => AudioMixer.Unregister(this);
}

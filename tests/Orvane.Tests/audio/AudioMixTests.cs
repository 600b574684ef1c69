/*
 * Checks the audio mixing path by attaching small filters to sources and to the listener and
 * reading the mixed result back. A source's filters run over its block in component order, the
 * sources are summed with their volume, then the listener's filters run on the sum. Rendering goes
 * on beside the test thread, so tests use RunUntil to wait until a counter or a sample shows that
 * enough was rendered, and compare afterwards.
 */
using Orvane.Testing;

namespace Orvane.Tests.Audio;

[Collection("Engine")]
public class AudioMixTests
{
    /// <summary>Writes a constant per channel (channel c gets Base + c).</summary>
    public sealed class ConstantFilter : Behaviour, IAudioFilter
    {
        public float Base = 0.25f;
        /// <summary>
        /// Written while audio renders and read by the test thread, hence volatile. Calls is raised
        /// last, so a reader that sees a new count also sees the channels and length of that call.
        /// </summary>
        public volatile int Calls;
        public volatile int LastChannels;
        public volatile int LastLength;

        public void OnAudioFilter(float[] data, int channels)
        {
            // Samples are interleaved, so i % channels is the channel: in stereo with Base 0.25
            // the data is 0.25, 1.25, 0.25, 1.25.
            for (var i = 0; i < data.Length; i++) data[i] = Base + i % channels;
            LastChannels = channels;
            LastLength = data.Length;
            Calls++;
        }
    }

    public sealed class ScaleFilter : Behaviour, IAudioFilter
    {
        public float Factor = 2f;

        public void OnAudioFilter(float[] data, int channels)
        {
            for (var i = 0; i < data.Length; i++) data[i] *= Factor;
        }
    }

    public sealed class AddFilter : Behaviour, IAudioFilter
    {
        public float Offset = 0.1f;

        public void OnAudioFilter(float[] data, int channels)
        {
            for (var i = 0; i < data.Length; i++) data[i] += Offset;
        }
    }

    /// <summary>Keeps the largest sample seen on each of the first two channels.</summary>
    public sealed class PeakFilter : Behaviour, IAudioFilter
    {
        /// <summary>
        /// Also serves as the lock for its own contents. Both peaks start at 0, so a signal that
        /// stays negative leaves them unchanged, and with one channel the second stays 0.
        /// </summary>
        readonly float[] peaks_ = new float[2];

        public float Peak(int channel)
        {
            lock (peaks_) return peaks_[channel];
        }

        public void OnAudioFilter(float[] data, int channels)
        {
            lock (peaks_)
                for (var i = 0; i < data.Length; i++)
                    if (i % channels < 2) peaks_[i % channels] = Math.Max(peaks_[i % channels], data[i]);
        }
    }

    public sealed class ThrowingFilter : Behaviour, IAudioFilter
    {
        public void OnAudioFilter(float[] data, int channels) => throw new InvalidOperationException("filter broke");
    }

    /// <summary>
    /// Makes a looping source with a two-second stereo streamed clip that is given no samples.
    /// Looping keeps it playing for as long as a test waits, and a ConstantFilter on it replaces
    /// whatever the clip delivers.
    /// </summary>
    static AudioSource StreamedSource(TestHost host, string name)
    {
        var obj = host.CreateObject(name);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("", 2 * AudioSettings.OutputSampleRate, 2, AudioSettings.OutputSampleRate, true);
        source.Loop = true;
        return source;
    }

    /// <summary>
    /// Copies listener output of one channel into a new array; count is the number of samples for
    /// that channel alone.
    /// </summary>
    static float[] Latest(int channel, int count = 256)
    {
        var data = new float[count];
        AudioListener.GetOutputData(data, channel);
        return data;
    }

    [Fact]
    public void SourceFiltersRunInComponentOrderThenListenerFiltersAndTheOutputIsRecorded()
    {
        using var host = TestHost.Start();
        var wavPath = Path.Combine(host.DataRoot, "out.wav");
        var wav = WavFileWriter.Attach(wavPath);
        var source = StreamedSource(host, "source");
        var constant = source.SceneObject.AddComponent<ConstantFilter>();
        source.SceneObject.AddComponent<ScaleFilter>();
        source.Play();
        var listener = host.CreateObject("listener");
        listener.AddComponent<AudioListener>();
        listener.AddComponent<AddFilter>();

        // Constant then scale: 0.5 and 2.5; the other order would give 0.25 and 1.25. Plus 0.1 on the listener.
        Assert.True(host.RunUntil(() => wav.FramesWritten > 4 * AudioSettings.DspBufferSize && Latest(1)[0] > 2f, 10));
        Assert.All(Latest(0), v => Assert.Equal(0.6f, v, 4));
        Assert.All(Latest(1), v => Assert.Equal(2.6f, v, 4));
        Assert.Equal(2, constant.LastChannels);
        // The length covers all channels: one block of DspBufferSize frames times two.
        Assert.Equal(2 * AudioSettings.DspBufferSize, constant.LastLength);
        wav.Dispose();

        var (samples, channels, rate) = WavFileWriter.Read(wavPath);
        Assert.Equal((2, 48000), (channels, rate));
        Assert.Equal(0, samples.Length % 2);
        Assert.Contains(samples, v => Math.Abs(v - 2.6f) < 1e-4f);
    }

    [Fact]
    public void SourcesAreSummedWithVolumeWhileMutedAndStoppedSourcesAddNothing()
    {
        using var host = TestHost.Start();
        var loud = StreamedSource(host, "loud");
        loud.SceneObject.AddComponent<ConstantFilter>().Base = 0.2f;
        loud.Volume = 0.5f;
        var muted = StreamedSource(host, "muted");
        var mutedFilter = muted.SceneObject.AddComponent<ConstantFilter>();
        mutedFilter.Base = 5f;
        muted.Mute = true;
        var stopped = StreamedSource(host, "stopped");
        var stoppedFilter = stopped.SceneObject.AddComponent<ConstantFilter>();
        stopped.PlayOnEnable = false;
        loud.Play();
        muted.Play();
        host.CreateObject("listener").AddComponent<AudioListener>();

        // Muting does not stop the filters: the muted source's filter must have run too, otherwise
        // its silence would prove nothing.
        Assert.True(host.RunUntil(() => mutedFilter.Calls > 3 && Latest(0)[0] > 0f, 10));
        // Channel 0 is 0.2 * 0.5 = 0.1 and channel 1 is 1.2 * 0.5 = 0.6. A leak from the muted
        // source at full volume would add 5 and 6.
        Assert.All(Latest(0), v => Assert.Equal(0.1f, v, 4));
        Assert.All(Latest(1), v => Assert.Equal(0.6f, v, 4));
        Assert.False(stopped.IsPlaying);
        Assert.Equal(0, stoppedFilter.Calls);

        var calls = mutedFilter.Calls;
        muted.Stop();
        var before = AudioMixer.BlocksRendered;
        Assert.True(host.RunUntil(() => AudioMixer.BlocksRendered > before + 3, 10));
        // One more call is allowed, for a block that was already under way when Stop was called.
        Assert.InRange(mutedFilter.Calls, calls, calls + 1);
    }

    [Fact]
    public void AClipWithSamplesIsSpreadOverTheSpeakersAndEndsWithoutLoop()
    {
        using var host = TestHost.Start();
        var obj = host.CreateObject("clip");
        var source = obj.AddComponent<AudioSource>();
        var frames = AudioSettings.DspBufferSize * 3;
        var clip = AudioClip.Create("ramp", frames, 1, AudioSettings.OutputSampleRate, false);
        Assert.True(clip.SetData(Enumerable.Repeat(0.3f, frames).ToArray(), 0));
        source.Clip = clip;
        // The clip lasts 64 ms: a peak kept on the audio thread sees it even when the main thread is slow to look.
        var listener = host.CreateObject("listener");
        listener.AddComponent<AudioListener>();
        var peak = listener.AddComponent<PeakFilter>();
        source.Play();

        Assert.True(host.RunUntil(() => peak.Peak(1) > 0.29f, 10));
        // The mono clip must reach both speakers at full level, not shared out between them.
        Assert.Equal(0.3f, peak.Peak(0), 4);
        Assert.True(host.RunUntil(() => !source.IsPlaying, 10));
        // A streamed clip refuses SetData and says so by returning false.
        Assert.False(AudioClip.Create("s", 10, 1, 8000, true).SetData(new float[1], 0));
    }

    [Fact]
    public void AFailingFilterIsLoggedOnceAndTheOthersKeepRunning()
    {
        using var host = TestHost.Start();
        var source = StreamedSource(host, "source");
        // The failing filter is added first, so calls to the one after it show that the exception
        // did not end the chain.
        source.SceneObject.AddComponent<ThrowingFilter>();
        var after = source.SceneObject.AddComponent<ConstantFilter>();
        source.Play();

        Assert.True(host.RunUntil(() => after.Calls > 5, 10));
        Assert.Single(host.Lines(LogKind.Error), l => l.Contains("filter broke"));
    }

    [Theory]
    [InlineData(AudioSpeakerMode.Mono, 1)]
    [InlineData(AudioSpeakerMode.Stereo, 2)]
    [InlineData(AudioSpeakerMode.Quad, 4)]
    [InlineData(AudioSpeakerMode.Surround, 5)]
    [InlineData(AudioSpeakerMode.Mode5Point1, 6)]
    [InlineData(AudioSpeakerMode.Mode7Point1, 8)]
    [InlineData(AudioSpeakerMode.Prologic, 2)]
    public void SpeakerModeSetsTheChannelsTheFiltersSee(AudioSpeakerMode mode, int channels)
    {
        using var host = TestHost.Start();
        // Pins the starting mode, so a channel count other than 2 must come from the assignment
        // that follows.
        Assert.Equal((48000, AudioSpeakerMode.Stereo), (AudioSettings.OutputSampleRate, AudioSettings.SpeakerMode));
        AudioSettings.SpeakerMode = mode;
        var source = StreamedSource(host, "source");
        var filter = source.SceneObject.AddComponent<ConstantFilter>();
        source.Play();
        Assert.Equal(channels, AudioSettings.ChannelsOf(mode));
        // Both values must match in the same check: for Mode5Point1 that is 6 channels and 6 *
        // DspBufferSize samples.
        Assert.True(host.RunUntil(() => filter.LastChannels == channels && filter.LastLength == channels * AudioSettings.DspBufferSize, 10));
    }
}

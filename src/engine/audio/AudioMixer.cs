namespace Orvane;

/// <summary>
/// Mixes the playing sources on the engine's audio thread. The main thread publishes an immutable plan
/// (which sources play, which filters run) each frame and on every play or stop; the audio thread only
/// reads the latest plan, so it never waits for the main thread.
/// WARNING: the audio thread must not touch scene objects; anything it needs goes into the plan.
/// </summary>
internal static class AudioMixer
{
    sealed record Voice(AudioSource Source, IAudioFilter[] Filters);

    sealed record Plan(Voice[] Voices, IAudioFilter[] ListenerFilters);

    static readonly List<AudioSource> sources_ = new();
    static readonly List<AudioListener> listeners_ = new();
    static readonly object tapGate_ = new();
    static volatile Plan plan_ = new(Array.Empty<Voice>(), Array.Empty<IAudioFilter>());
    static volatile WavFileWriter[] taps_ = Array.Empty<WavFileWriter>();
    static long blocksRendered_;

    // Audio thread only: filters whose failure was logged already, so a broken filter does not flood the log.
    static readonly HashSet<IAudioFilter> failedFilters_ = new(ReferenceEqualityComparer.Instance);

    /// <summary>The latest output per channel.</summary>
    internal static OutputHistory History { get; } = new();

    /// <summary>Blocks mixed since the engine started (any thread).</summary>
    internal static long BlocksRendered => Interlocked.Read(ref blocksRendered_);

    internal static void Reset()
    {
        sources_.Clear();
        listeners_.Clear();
        plan_ = new(Array.Empty<Voice>(), Array.Empty<IAudioFilter>());
        lock (tapGate_) taps_ = Array.Empty<WavFileWriter>();
        History.Clear();
        Interlocked.Exchange(ref blocksRendered_, 0);
        Interlocked.Exchange(ref mixFailureLogged_, 0);
    }

    internal static void Register(AudioSource source)
    {
        if (!sources_.Contains(source)) sources_.Add(source);
        Publish();
    }

    internal static void Unregister(AudioSource source)
    {
        sources_.Remove(source);
        Publish();
    }

    internal static void Register(AudioListener listener)
    {
        if (!listeners_.Contains(listener)) listeners_.Add(listener);
        Publish();
    }

    internal static void Unregister(AudioListener listener)
    {
        listeners_.Remove(listener);
        Publish();
    }

    /// <summary>Main thread: publishes the plan for the current state of sources, listeners and filters.</summary>
    internal static void Publish()
    {
        var voices = new List<Voice>(sources_.Count);
        foreach (var s in sources_)
            if (s.IsPlaying && s.IsActiveAndEnabled) voices.Add(new Voice(s, FiltersOn(s.SceneObject)));
        var listener = listeners_.FirstOrDefault(l => l.IsActiveAndEnabled);
        plan_ = new Plan(voices.ToArray(), listener is null ? Array.Empty<IAudioFilter>() : FiltersOn(listener.SceneObject));
    }

    static IAudioFilter[] FiltersOn(SceneObject obj)
    {
        var list = new List<IAudioFilter>();
        foreach (var c in obj.components_)
            if (c is IAudioFilter f && c is Behaviour b && b.IsActiveAndEnabled) list.Add(f);
        return list.ToArray();
    }

    internal static void AddTap(WavFileWriter tap)
    {
        lock (tapGate_) taps_ = taps_.Append(tap).ToArray();
    }

    internal static void RemoveTap(WavFileWriter tap)
    {
        lock (tapGate_) taps_ = taps_.Where(t => t != tap).ToArray();
    }

    /// <summary>Audio thread: mixes one block of format.BlockFrames frames into output; a failure gives a silent block.</summary>
    internal static void Render(float[] output, AudioFormat format)
    {
        try
        {
            Mix(output, format);
        }
        catch (Exception e)
        {
            // An exception escaping the audio thread would end the process.
            Array.Clear(output);
            if (Interlocked.Exchange(ref mixFailureLogged_, 1) == 0) Log.Exception(e, "audio mixer (further failures are not logged)");
        }
        Interlocked.Increment(ref blocksRendered_);
    }

    static int mixFailureLogged_;

    static void Mix(float[] output, AudioFormat format)
    {
        Array.Clear(output);
        var plan = plan_;
        foreach (var voice in plan.Voices)
        {
            var source = voice.Source;
            if (!source.IsPlaying) continue;
            var block = source.RenderClip(format);
            foreach (var filter in voice.Filters) RunFilter(filter, block, format.Channels);
            var gain = source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f);
            if (gain == 0f) continue;
            for (var i = 0; i < output.Length; i++) output[i] += block[i] * gain;
        }
        foreach (var filter in plan.ListenerFilters) RunFilter(filter, output, format.Channels);
        History.Append(output, format.Channels);
        foreach (var tap in taps_) tap.Write(output, format);
    }

    static void RunFilter(IAudioFilter filter, float[] data, int channels)
    {
        try
        {
            filter.OnAudioFilter(data, channels);
        }
        catch (Exception e)
        {
            if (failedFilters_.Add(filter)) Log.Exception(e, $"{filter.GetType().Name}.OnAudioFilter (further failures of this filter are not logged)");
        }
    }
}

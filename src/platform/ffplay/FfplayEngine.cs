using System.Collections.Concurrent;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// The playback engine behind the ffplay functions of the "ffmpegkit" library: the playbacks by id and the
/// library-wide settings taken at each start. Every call with an id that names no running playback is
/// harmless and answers as for a playback that has none of what was asked. Any thread.
/// </summary>
public static class FfplayEngine
{
    static readonly ConcurrentDictionary<int, FfplayPlayback> playbacks_ = new();
    static volatile int sampleRate_, channels_;
    static volatile bool flip_;

    /// <summary>Pictures are written bottom row first (1) or top row first (0).</summary>
    public static void SetFlipMode(int mode) => flip_ = mode != 0;

    /// <summary>Accepted for the call's shape: every playback starts with a fresh audio state.</summary>
    public static void SetResetAudio(int mode) { }

    /// <summary>Sample rate of the audio the engine will ask for; 0 or less leaves 48000 Hz. Taken at each start.</summary>
    public static void SetAudioSampleRate(int hz) => sampleRate_ = Math.Max(0, hz);

    /// <summary>Channels of the audio the engine will ask for; 0 or less leaves stereo. Taken at each start.</summary>
    public static void SetAudioChannels(int channels) => channels_ = Math.Max(0, channels);

    /// <summary>Accepted for the call's shape: audio requests of any size are served.</summary>
    public static void SetAudioSpecSize(int samples) { }

    /// <summary>The running playback of that id, or null.</summary>
    public static FfplayPlayback? Find(int id) => playbacks_.GetValueOrDefault(id);

    /// <summary>Ids of the playbacks that have not returned yet (for leak checks).</summary>
    public static IReadOnlyCollection<int> LiveIds => [.. playbacks_.Keys];

    /// <summary>Runs one playback under the id; returns when it has ended (0) or could not play (non-zero).</summary>
    public static int Start(IReadOnlyList<string> argv, int id, string? logPath)
    {
        var playback = new FfplayPlayback(id, new FfplayStartSettings(sampleRate_, channels_, flip_), logPath);
        if (!playbacks_.TryAdd(id, playback))
        {
            Log.Error($"ffplay {id}: a playback with this id is running already");
            return 1;
        }
        try
        {
            return playback.Run(argv);
        }
        finally
        {
            playbacks_.TryRemove(id, out _);
        }
    }

    /// <summary>Ends the playback; its start call returns soon after.</summary>
    public static void Stop(int id) => Find(id)?.RequestStop();

    /// <summary>Counters of a running playback; all zero for an unknown id.</summary>
    public static PlaybackCounters Counters(int id) => Find(id)?.Counters ?? new PlaybackCounters(0, 0, 0, 0, 0, double.NaN);
}

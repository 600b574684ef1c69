/*
 * Exposes the playbacks held by FfplayEngine to callers that hold only raw function pointers. A
 * caller gets a pointer by name from Lookup and calls it with an integer id; the function finds
 * the playback for that id, forwards the call and turns the answer into plain numbers.
 * ffplay_start occupies its thread for the whole playback, so the other functions are called from
 * other threads meanwhile. Pictures advance through ffplay_call_event and sound through
 * ffplay_get_audio. The setters without an id change settings that are read when a playback
 * starts, so they must come before ffplay_start.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// The ffplay functions of the "ffmpegkit" library with their C shapes (C calling convention, 32-bit ints,
/// UTF-8 strings, raw float and picture pointers), and the table a caller looks them up in by name. Nothing
/// escapes a function: an error is logged and the function answers as for an unknown id.
/// </summary>
public static unsafe class FfplayExports
{
    /// <summary>
    /// Keys are matched exactly, case included, so a renamed key makes Lookup throw for existing
    /// callers. In each cast the parameter types come first and the return type last, and they must
    /// agree with the method whose address is taken.
    /// </summary>
    static readonly Dictionary<string, IntPtr> table_ = new()
    {
        ["ffplay_start"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, byte**, int, byte*, int>)&Start,
        ["ffplay_stop"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&Stop,
        ["ffplay_is_running"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&IsRunning,
        ["ffplay_call_event"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&CallEvent,
        ["ffplay_set_filp_mode"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetFlipMode,
        ["ffplay_set_reset_audio"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetResetAudio,
        ["ffplay_set_audio_sample_rate"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetAudioSampleRate,
        ["ffplay_set_audio_channels"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetAudioChannels,
        ["ffplay_set_audio_spec_size"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&SetAudioSpecSize,
        ["ffplay_get_audio"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, float*, int, int>)&GetAudio,
        ["ffplay_has_audio"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&HasAudio,
        ["ffplay_has_video"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&HasVideo,
        ["ffplay_get_frame_width"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&GetFrameWidth,
        ["ffplay_get_frame_height"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&GetFrameHeight,
        ["ffplay_set_video_buffer"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, int, int, void>)&SetVideoBuffer,
        ["ffplay_get_duration"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, double>)&GetDuration,
        ["ffplay_get_master_clock"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, double>)&GetMasterClock,
        ["ffplay_get_paused"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&GetPaused,
        ["ffplay_get_muted"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&GetMuted,
        ["ffplay_has_chapter"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&HasChapter,
        ["ffplay_get_loop"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&GetLoop,
        ["ffplay_set_loop"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int>)&SetLoop,
        ["ffplay_toggle_pause"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&TogglePause,
        ["ffplay_toggle_mute"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&ToggleMute,
        ["ffplay_step_to_next_frame"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&StepToNextFrame,
        ["ffplay_stream_cycle_channel"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int>)&StreamCycleChannel,
        ["ffplay_seek"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, double, int>)&Seek,
        ["ffplay_seek_incr_seconds"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, double, int>)&SeekIncrSeconds,
        ["ffplay_seek_chapter"] = (IntPtr)(delegate* unmanaged[Cdecl]<int, int, int>)&SeekChapter,
    };

    /// <summary>The export names, as a loader would list them.</summary>
    public static IReadOnlyCollection<string> Names => table_.Keys;

    /// <summary>The function of that name.</summary>
    /// <exception cref="EntryPointNotFoundException">the library has no such export.</exception>
    public static IntPtr Lookup(string name) =>
        table_.TryGetValue(name, out var function) ? function : throw new EntryPointNotFoundException($"ffmpegkit has no export \"{name}\"");

    /// <summary>
    /// Runs the body and swaps an exception for the fallback, because an exception that crosses
    /// into an unmanaged caller would bring the process down. The fallback should equal the answer
    /// for an unknown id.
    /// </summary>
    static T Guard<T>(string name, T fallback, Func<T> body)
    {
        try
        {
            return body();
        }
        catch (Exception e)
        {
            Log.Exception(e, name);
            return fallback;
        }
    }

    /// <summary>
    /// Wraps a body without a result in one that returns a dummy 0, so both forms share one catch.
    /// </summary>
    static void Guard(string name, Action body) => Guard(name, 0, () =>
    {
        body();
        return 0;
    });

    /// <summary>
    /// Copies the text into a managed string, so the caller may free its memory after the call.
    /// Null stays null, which for the log path means no log file.
    /// </summary>
    static string? Utf8(byte* text) => text is null ? null : Marshal.PtrToStringUTF8((IntPtr)text);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Start(int argc, byte** argv, int id, byte* logPath)
    {
        try
        {
            // A negative count gives an empty list, and a null entry becomes an empty string so
            // that later arguments keep their places.
            var args = new string[Math.Max(0, argc)];
            for (var i = 0; i < args.Length; i++) args[i] = Utf8(argv[i]) ?? "";
            return FfplayEngine.Start(args, id, Utf8(logPath));
        }
        catch (Exception e)
        {
            Log.Exception(e, "ffplay_start");
            return 1;
        }
    }

    /// <summary>
    /// Returns at once, while the start call ends later on its own thread. Until then the id stays
    /// taken, and a new start under it returns 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Stop(int id) => Guard("ffplay_stop", () => FfplayEngine.Stop(id));

    /// <summary>
    /// Also 0 while a started playback is still parsing its arguments or probing its input, so 0
    /// soon after a start does not mean it has ended.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsRunning(int id) => FfplayEngine.Find(id)?.IsRunning == true ? 1 : 0;

    /// <summary>
    /// Shows at most one picture per call. If calls stop for more than a second, queued pictures no
    /// longer delay the end of the playback.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CallEvent(int id) => Guard("ffplay_call_event", () => FfplayEngine.Find(id)?.Refresh());

    /// <summary>
    /// A running playback keeps the flip it started with.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetFlipMode(int mode) => FfplayEngine.SetFlipMode(mode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetResetAudio(int mode) => FfplayEngine.SetResetAudio(mode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetAudioSampleRate(int hz) => FfplayEngine.SetAudioSampleRate(hz);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetAudioChannels(int channels) => FfplayEngine.SetAudioChannels(channels);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetAudioSpecSize(int samples) => FfplayEngine.SetAudioSpecSize(samples);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetAudio(int id, float* data, int lengthBytes)
    {
        // Returns before the span is built, since a negative length would make its constructor
        // throw.
        if (data is null || lengthBytes <= 0) return 0;
        // Lengths are in bytes and a float takes 4: 4096 bytes give 1024 samples. If 300 are
        // ready, the playback silences the other 724 and the call returns 1200.
        var target = new Span<float>(data, lengthBytes / 4);
        // Written out instead of using Guard because a lambda cannot capture a span.
        try
        {
            if (FfplayEngine.Find(id) is { } playback) return playback.GetAudio(target) * 4;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ffplay_get_audio");
        }
        // Reached for an unknown id or after an error: the buffer is silenced so the caller does
        // not play stale samples.
        target.Clear();
        return 0;
    }

    /// <summary>
    /// For a pipe this rests on the options alone, as nothing probes it: it can be 1 though the
    /// pipe carries no audio.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HasAudio(int id) => FfplayEngine.Find(id)?.HasAudio == true ? 1 : 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HasVideo(int id) => FfplayEngine.Find(id)?.HasVideo == true ? 1 : 0;

    /// <summary>
    /// The size comes from a run started without a buffer size, so later scaling to the buffer
    /// leaves it unchanged.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetFrameWidth(int id) => FfplayEngine.Find(id)?.FrameWidth ?? 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetFrameHeight(int id) => FfplayEngine.Find(id)?.FrameHeight ?? 0;

    /// <summary>
    /// The pointer is kept and written to by later ffplay_call_event calls, so the memory must stay
    /// valid until another buffer or a null pointer replaces it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void SetVideoBuffer(int id, IntPtr buffer, int width, int height) =>
        Guard("ffplay_set_video_buffer", () => FfplayEngine.Find(id)?.SetVideoBuffer(buffer, width, height));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double GetDuration(int id) => FfplayEngine.Find(id)?.Duration ?? 0;

    /// <summary>
    /// NaN, not 0, stands for no clock, since 0 is a real position; callers must test for NaN, as
    /// it equals nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double GetMasterClock(int id) => FfplayEngine.Find(id)?.MasterClock ?? double.NaN;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetPaused(int id) => FfplayEngine.Find(id)?.Paused ?? -1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetMuted(int id) => FfplayEngine.Find(id)?.Muted == true ? 1 : 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HasChapter(int id) => FfplayEngine.Find(id)?.HasChapters == true ? 1 : 0;

    /// <summary>
    /// An unknown id answers 1, the last play, because 0 would mean looping for ever.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetLoop(int id) => FfplayEngine.Find(id)?.Loop ?? 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetLoop(int id, int count) => FfplayEngine.Find(id)?.SetLoop(count) ?? -1;

    /// <summary>
    /// The 0 returned means accepted, not the new state; ffplay_get_paused tells that.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TogglePause(int id) => Guard("ffplay_toggle_pause", -1, () => FfplayEngine.Find(id)?.TogglePause() ?? -1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ToggleMute(int id) => FfplayEngine.Find(id)?.ToggleMute() ?? -1;

    /// <summary>
    /// Only sets a request; the picture appears in a later ffplay_call_event.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StepToNextFrame(int id) => Guard("ffplay_step_to_next_frame", -1, () => FfplayEngine.Find(id)?.StepToNextFrame() ?? -1);

    /// <summary>
    /// Wraps round: with three streams, the third is followed by the first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StreamCycleChannel(int id, int codecType) =>
        Guard("ffplay_stream_cycle_channel", -1, () => FfplayEngine.Find(id)?.CycleStream(codecType) ?? -1);

    /// <summary>
    /// Returns 0 once the request is queued, before the new decoder runs. A fraction of 0.25 in a
    /// 200 s media seeks to 50 s.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Seek(int id, double fraction) => Guard("ffplay_seek", -1, () => FfplayEngine.Find(id)?.Seek(fraction) ?? -1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SeekIncrSeconds(int id, double seconds) =>
        Guard("ffplay_seek_incr_seconds", -1, () => FfplayEngine.Find(id)?.SeekIncrSeconds(seconds) ?? -1);

    /// <summary>
    /// With chapters at 0, 60 and 120 s and the position at 70 s, step 1 goes to 120, -1 to 0, 0
    /// back to 60, and 2 returns -1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SeekChapter(int id, int step) => Guard("ffplay_seek_chapter", -1, () => FfplayEngine.Find(id)?.SeekChapter(step) ?? -1);
}

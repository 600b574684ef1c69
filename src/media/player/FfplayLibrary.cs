/*
 * Calls a native media player through raw function pointers instead of P/Invoke declarations. A
 * wrapper passes its export's name to Function, casts the address it gets to a cdecl signature and
 * calls it, either in its own body or through SetInt, IntOf or DoubleOf. ffplay_start holds its
 * thread for the whole playback, so calls that steer or query that playback come from other
 * threads and pass the same id. The address cache is the sole managed state; results come back as
 * the native code gave them.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Orvane.Platform.Ffmpegkit;

namespace Reelbridge.Player;

/// <summary>
/// The ffplay functions of the native "ffmpegkit" library, each looked up by name on its first use and kept.
/// Strings cross as UTF-8; the argument list as argc pointers followed by a null entry. Any thread.
/// </summary>
internal static unsafe class FfplayLibrary
{
    // Read without a lock once filled: the audio thread looks its functions up here too.
    static readonly ConcurrentDictionary<string, IntPtr> functions_ = new();

    /// <summary>
    /// Two threads asking for a new name at once may both run the lookup, but GetOrAdd keeps one
    /// result and gives it to both. A lookup that throws stores nothing, so the next call tries
    /// again.
    /// </summary>
    static IntPtr Function(string name) =>
        functions_.TryGetValue(name, out var function)
            ? function
            : functions_.GetOrAdd(name, n => FfmpegKitLibrary.GetExport(FfplayCommand.LIB_NAME, n));

    /// <summary>Runs one playback; returns when it has ended.</summary>
    public static int ffplay_start(IReadOnlyList<string> arguments, int id, string? logFilePath)
    {
        // Zeroed with one slot to spare: the last stays null as the terminator, and slots not yet
        // filled are null too. If converting the second of three arguments throws, the finally
        // block frees one string and two nulls, which FreeCoTaskMem ignores.
        var argv = (byte**)NativeMemory.AllocZeroed((nuint)(arguments.Count + 1), (nuint)sizeof(byte*));
        var logPath = logFilePath is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(logFilePath);
        try
        {
            for (var i = 0; i < arguments.Count; i++) argv[i] = (byte*)Marshal.StringToCoTaskMemUTF8(arguments[i]);
            // Nothing checks this signature against the export, so parameter order and widths must
            // be kept in step by hand.
            var start = (delegate* unmanaged[Cdecl]<int, byte**, int, byte*, int>)Function("ffplay_start");
            return start(arguments.Count, argv, id, (byte*)logPath);
        }
        finally
        {
            for (var i = 0; i < arguments.Count; i++) Marshal.FreeCoTaskMem((IntPtr)argv[i]);
            NativeMemory.Free(argv);
            Marshal.FreeCoTaskMem(logPath);
        }
    }

    public static void ffplay_stop(int id) => ((delegate* unmanaged[Cdecl]<int, void>)Function("ffplay_stop"))(id);

    public static int ffplay_is_running(int id) => IntOf("ffplay_is_running", id);

    public static void ffplay_call_event(int id) => ((delegate* unmanaged[Cdecl]<int, void>)Function("ffplay_call_event"))(id);

    public static void ffplay_set_filp_mode(int mode) => SetInt("ffplay_set_filp_mode", mode);

    public static void ffplay_set_reset_audio(int mode) => SetInt("ffplay_set_reset_audio", mode);

    public static void ffplay_set_audio_sample_rate(int hz) => SetInt("ffplay_set_audio_sample_rate", hz);

    public static void ffplay_set_audio_channels(int channels) => SetInt("ffplay_set_audio_channels", channels);

    public static void ffplay_set_audio_spec_size(int samples) => SetInt("ffplay_set_audio_spec_size", samples);

    /// <summary>
    /// The array is pinned only until the call returns. lengthBytes counts bytes, not elements:
    /// 1024 floats are 4096.
    /// </summary>
    public static int ffplay_get_audio(int id, float[] data, int lengthBytes)
    {
        fixed (float* samples = data)
            return ((delegate* unmanaged[Cdecl]<int, float*, int, int>)Function("ffplay_get_audio"))(id, samples, lengthBytes);
    }

    public static int ffplay_has_audio(int id) => IntOf("ffplay_has_audio", id);

    public static int ffplay_has_video(int id) => IntOf("ffplay_has_video", id);

    public static int ffplay_get_frame_width(int id) => IntOf("ffplay_get_frame_width", id);

    public static int ffplay_get_frame_height(int id) => IntOf("ffplay_get_frame_height", id);

    /// <summary>
    /// Only the address crosses; nothing here pins, copies or frees the buffer, so its lifetime is
    /// the caller's concern.
    /// </summary>
    public static void ffplay_set_video_buffer(int id, IntPtr buffer, int width, int height) =>
        ((delegate* unmanaged[Cdecl]<int, IntPtr, int, int, void>)Function("ffplay_set_video_buffer"))(id, buffer, width, height);

    public static double ffplay_get_duration(int id) => DoubleOf("ffplay_get_duration", id);

    public static double ffplay_get_master_clock(int id) => DoubleOf("ffplay_get_master_clock", id);

    public static int ffplay_get_paused(int id) => IntOf("ffplay_get_paused", id);

    public static int ffplay_get_muted(int id) => IntOf("ffplay_get_muted", id);

    public static int ffplay_has_chapter(int id) => IntOf("ffplay_has_chapter", id);

    public static int ffplay_get_loop(int id) => IntOf("ffplay_get_loop", id);

    public static int ffplay_set_loop(int id, int count) => IntOf("ffplay_set_loop", id, count);

    public static int ffplay_toggle_pause(int id) => IntOf("ffplay_toggle_pause", id);

    public static int ffplay_toggle_mute(int id) => IntOf("ffplay_toggle_mute", id);

    public static int ffplay_step_to_next_frame(int id) => IntOf("ffplay_step_to_next_frame", id);

    public static int ffplay_stream_cycle_channel(int id, int codecType) => IntOf("ffplay_stream_cycle_channel", id, codecType);

    /// <summary>
    /// Needs its own cast, since IntOf would pass the second argument as an integer.
    /// </summary>
    public static int ffplay_seek(int id, double fraction) => ((delegate* unmanaged[Cdecl]<int, double, int>)Function("ffplay_seek"))(id, fraction);

    public static int ffplay_seek_incr_seconds(int id, double seconds) =>
        ((delegate* unmanaged[Cdecl]<int, double, int>)Function("ffplay_seek_incr_seconds"))(id, seconds);

    public static int ffplay_seek_chapter(int id, int step) => IntOf("ffplay_seek_chapter", id, step);

    /// <summary>
    /// The setters using this pass no id, so their value is not tied to one playback here.
    /// </summary>
    static void SetInt(string name, int value) => ((delegate* unmanaged[Cdecl]<int, void>)Function(name))(value);

    static int IntOf(string name, int id) => ((delegate* unmanaged[Cdecl]<int, int>)Function(name))(id);

    static int IntOf(string name, int id, int value) => ((delegate* unmanaged[Cdecl]<int, int, int>)Function(name))(id, value);

    /// <summary>
    /// Kept apart from IntOf because the cast decides how the native return value is read; a double
    /// read as an int would be meaningless.
    /// </summary>
    static double DoubleOf(string name, int id) => ((delegate* unmanaged[Cdecl]<int, double>)Function(name))(id);
}

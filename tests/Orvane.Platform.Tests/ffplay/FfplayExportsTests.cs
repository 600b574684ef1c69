/*
 * Calls the ffplay functions the way native code would, by looking up an address by name and
 * casting it to a C function pointer, with an id that belongs to no playback. Such calls must
 * return a fixed neutral value, or do nothing, instead of throwing. The cast is unchecked, so each
 * signature written here has to match its export exactly.
 */
using Orvane.Platform.Ffmpegkit;
using Orvane.Platform.Ffplay;

namespace Orvane.Platform.Tests.Ffplay;

public class FfplayExportsTests
{
    /// <summary>
    /// The engine tests count their ids up from 700000, which stays far below this one.
    /// </summary>
    const int UNKNOWN = 987654;

    [Fact]
    public unsafe void EveryExportIsFoundByNameAndHarmlessWithAnUnknownId()
    {
        IntPtr F(string name) => FfmpegKitLibrary.GetExport(FfmpegKitLibrary.NAME, name);
        // Adding or removing an export means changing this count.
        Assert.Equal(29, FfplayExports.Names.Count);
        foreach (var name in new[] { "ffplay_is_running", "ffplay_has_audio", "ffplay_has_video", "ffplay_get_frame_width", "ffplay_get_frame_height",
                     "ffplay_get_muted", "ffplay_has_chapter" })
            Assert.Equal(0, ((delegate* unmanaged[Cdecl]<int, int>)F(name))(UNKNOWN));
        foreach (var name in new[] { "ffplay_get_paused", "ffplay_toggle_pause", "ffplay_toggle_mute", "ffplay_step_to_next_frame" })
            Assert.Equal(-1, ((delegate* unmanaged[Cdecl]<int, int>)F(name))(UNKNOWN));
        Assert.Equal(1, ((delegate* unmanaged[Cdecl]<int, int>)F("ffplay_get_loop"))(UNKNOWN));
        Assert.Equal(0, ((delegate* unmanaged[Cdecl]<int, double>)F("ffplay_get_duration"))(UNKNOWN));
        // NaN marks an unknown clock, since 0 would be a valid position; it never equals itself
        // with ==, hence IsNaN.
        Assert.True(double.IsNaN(((delegate* unmanaged[Cdecl]<int, double>)F("ffplay_get_master_clock"))(UNKNOWN)));
        foreach (var name in new[] { "ffplay_seek", "ffplay_seek_incr_seconds" })
            Assert.Equal(-1, ((delegate* unmanaged[Cdecl]<int, double, int>)F(name))(UNKNOWN, 0.5));
        foreach (var name in new[] { "ffplay_set_loop", "ffplay_stream_cycle_channel", "ffplay_seek_chapter" })
            Assert.Equal(-1, ((delegate* unmanaged[Cdecl]<int, int, int>)F(name))(UNKNOWN, 1));
        ((delegate* unmanaged[Cdecl]<int, void>)F("ffplay_stop"))(UNKNOWN);
        ((delegate* unmanaged[Cdecl]<int, void>)F("ffplay_call_event"))(UNKNOWN);
        // A 2x2 picture at 4 bytes per pixel needs these 16 bytes, and fixed keeps the array in
        // place during the call.
        var buffer = new byte[16];
        fixed (byte* b = buffer) ((delegate* unmanaged[Cdecl]<int, IntPtr, int, int, void>)F("ffplay_set_video_buffer"))(UNKNOWN, (IntPtr)b, 2, 2);

        // Filled with 0.5 so that the zeros found afterwards must have been written by the call.
        // The length is passed in bytes, 64 * 4 = 256, and the buffer is silenced even though the
        // result is 0.
        var samples = Enumerable.Repeat(0.5f, 64).ToArray();
        fixed (float* s = samples) Assert.Equal(0, ((delegate* unmanaged[Cdecl]<int, float*, int, int>)F("ffplay_get_audio"))(UNKNOWN, s, samples.Length * 4));
        Assert.All(samples, v => Assert.Equal(0f, v));

        // A wrong function name and a wrong library name raise different exceptions.
        Assert.Throws<EntryPointNotFoundException>(() => F("ffplay_bogus"));
        Assert.Throws<DllNotFoundException>(() => FfmpegKitLibrary.GetExport("glNative", "ffplay_start"));
    }
}

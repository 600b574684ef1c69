namespace Orvane;

/// <summary>Tells whether the machine has somewhere to play sound: an ALSA playback device or a sound server.</summary>
internal static class SoundHardware
{
    /// <summary>True when an ALSA playback device node or a PulseAudio / PipeWire socket exists.</summary>
    internal static bool IsPresent()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (UnauthorizedAccessException) { }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}

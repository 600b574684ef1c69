using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvane;

/// <summary>
/// Output through the sound device: a raylib audio stream whose callback (on the device's own thread, the
/// engine's audio thread) pulls whole blocks from the mixer and hands them out frame by frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioOutputDevice
{
    // The callback is a static function pointer; it serves the one open device.
    static RaylibAudioDevice? current_;

    AudioStream stream_;
    AudioFormat format_;
    float[] block_ = Array.Empty<float>();
    int blockOffset_;
    bool open_;

    public string Name => "sound device";

    /// <summary>Opens the sound device; false when it cannot be opened.</summary>
    public static bool TryOpen(out RaylibAudioDevice? device)
    {
        device = null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        device = new RaylibAudioDevice { open_ = true };
        return true;
    }

    public void Start(AudioFormat format)
    {
        format_ = format;
        block_ = new float[format.BlockLength];
        blockOffset_ = block_.Length;
        current_ = this;
        Raylib.SetAudioStreamBufferSizeDefault(format.BlockFrames);
        stream_ = Raylib.LoadAudioStream((uint)format.SampleRate, 32, (uint)format.Channels);
        Raylib.SetAudioStreamCallback(stream_, &Fill);
        Raylib.PlayAudioStream(stream_);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var device = current_;
        var output = new Span<float>(buffer, (int)frames * (device?.format_.Channels ?? 1));
        if (device is null)
        {
            output.Clear();
            return;
        }
        device.CopyOut(output);
    }

    void CopyOut(Span<float> output)
    {
        var written = 0;
        while (written < output.Length)
        {
            if (blockOffset_ >= block_.Length)
            {
                AudioMixer.Render(block_, format_);
                blockOffset_ = 0;
            }
            var n = Math.Min(block_.Length - blockOffset_, output.Length - written);
            block_.AsSpan(blockOffset_, n).CopyTo(output[written..]);
            blockOffset_ += n;
            written += n;
        }
    }

    public void Dispose()
    {
        if (!open_) return;
        open_ = false;
        if (Raylib.IsAudioStreamValid(stream_))
        {
            Raylib.StopAudioStream(stream_);
            Raylib.UnloadAudioStream(stream_);
        }
        current_ = null;
        Raylib.CloseAudioDevice();
    }
}

using System.Runtime.InteropServices;
using System.Text;

namespace Orvane;

/// <summary>
/// Records the engine's audio output into a 32-bit float WAV file while attached. Blocks are written on
/// the audio thread; disposing detaches the writer and completes the file's header.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    const int HeaderBytes = 44;

    readonly object gate_ = new();
    readonly FileStream file_;
    readonly BinaryWriter writer_;
    int sampleRate_, channels_;
    long dataBytes_;
    bool closed_;

    WavFileWriter(string path)
    {
        file_ = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer_ = new BinaryWriter(file_);
        writer_.Write(new byte[HeaderBytes]);
    }

    /// <summary>Starts recording the output into the file at path (created or replaced).</summary>
    public static WavFileWriter Attach(string path)
    {
        var writer = new WavFileWriter(path);
        AudioMixer.AddTap(writer);
        return writer;
    }

    /// <summary>Sample frames written so far (any thread).</summary>
    public long FramesWritten
    {
        get { lock (gate_) return channels_ == 0 ? 0 : dataBytes_ / (4L * channels_); }
    }

    /// <summary>Audio thread: appends one block; a change of format ends the recording (one format per file).</summary>
    internal void Write(float[] block, AudioFormat format)
    {
        lock (gate_)
        {
            if (closed_) return;
            if (channels_ == 0) (sampleRate_, channels_) = (format.SampleRate, format.Channels);
            if (format.SampleRate != sampleRate_ || format.Channels != channels_) return;
            writer_.Write(MemoryMarshal.AsBytes(block.AsSpan()));
            dataBytes_ += block.Length * 4L;
        }
    }

    /// <summary>Detaches the writer and completes the file.</summary>
    public void Dispose()
    {
        AudioMixer.RemoveTap(this);
        lock (gate_)
        {
            if (closed_) return;
            closed_ = true;
            var channels = Math.Max(channels_, 1);
            var rate = sampleRate_ == 0 ? AudioSettings.OutputSampleRate : sampleRate_;
            writer_.Seek(0, SeekOrigin.Begin);
            writer_.Write(Encoding.ASCII.GetBytes("RIFF"));
            writer_.Write((uint)(36 + dataBytes_));
            writer_.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            writer_.Write(16);
            writer_.Write((short)3); // IEEE float
            writer_.Write((short)channels);
            writer_.Write(rate);
            writer_.Write(rate * channels * 4);
            writer_.Write((short)(channels * 4));
            writer_.Write((short)32);
            writer_.Write(Encoding.ASCII.GetBytes("data"));
            writer_.Write((uint)dataBytes_);
            writer_.Dispose();
        }
    }

    /// <summary>Reads back a file written by this class: interleaved samples, channel count and rate.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Read(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path} is not a WAV file");
        reader.ReadBytes(4 + 8 + 4 + 2);
        var channels = reader.ReadInt16();
        var rate = reader.ReadInt32();
        reader.ReadBytes(4 + 2 + 2 + 4);
        var bytes = reader.ReadUInt32();
        var samples = new float[bytes / 4];
        for (var i = 0; i < samples.Length; i++) samples[i] = reader.ReadSingle();
        return (samples, channels, rate);
    }
}

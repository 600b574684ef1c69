using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Player;

/// <summary>
/// One run of a pipe player: runs ffprobe, writes the input and output options, makes one pipe per
/// stream and reads it on a reader thread, supplies the media time where it can and writes frames into
/// textures. Main thread except the reader bodies (<see cref="ReadVideo"/>, <see cref="ReadAudio"/>).
/// </summary>
public abstract class FfmpegPlayerImpBase
{
    /// <summary>Floats per audio block read from a pipe.</summary>
    public const int AUDIO_BLOCK_FLOATS = 2048;

    volatile bool isEnd_;
    int videoStreamsEnded_;

    protected FfmpegPlayerImpBase(FfmpegPlayerCommand playerCommand) => PlayerCommand = playerCommand;

    /// <summary>The player has stopped; readers end when they see it. Setting it releases readers still waiting for ffmpeg.</summary>
    public bool IsEnd
    {
        get => isEnd_;
        set
        {
            isEnd_ = value;
            if (value) ReleaseWaitingReaders();
        }
    }

    public FfmpegPlayerCommand PlayerCommand { get; private set; }

    /// <summary>Video readers of this run that reached the end of their pipe (any thread).</summary>
    public int VideoStreamsEnded => Volatile.Read(ref videoStreamsEnded_);

    // ---- virtual operations, in slot order ----

    public virtual bool IsEOF
    {
        get => IsEnd;
        set => throw new NotImplementedException($"{GetType().Name}.IsEOF cannot be set");
    }

    public virtual IEnumerator OpenFfprobeReaderCoroutine(string inputPathAll)
    {
        yield break;
    }

    /// <summary>A reader over ffprobe's stream report for the input.</summary>
    public abstract TextReader OpenFfprobeReader(string inputPathAll);

    public abstract void CloseFfprobeReader();

    /// <summary>Any thread: ends a probe that still runs (its ffprobe is killed), so its reader reaches its end.</summary>
    public virtual void CancelFfprobe() { }

    /// <summary>Main thread: ffprobe has already ended, so its whole report waits in the reader (a probe started ahead).</summary>
    public virtual bool FfprobeHasEnded => false;

    public virtual IEnumerator BuildBeginOptionsCoroutine(string path)
    {
        yield break;
    }

    public virtual string BuildBeginOptions(string path) => " -i " + FfmpegOptionText.QuotePath(path) + " ";

    /// <summary>Makes the stream's pipe and returns its output option.</summary>
    public abstract string BuildVideoOptions(int streamId, int width, int height);

    public abstract string BuildAudioOptions(int streamId, int sampleRate, int channels);

    public virtual void Clean() { }

    public virtual void CleanBuf() { }

    /// <summary>Reader thread: reads the stream's video pipe until it ends or the player stops.</summary>
    public abstract void ReadVideo(int streamId, int width, int height);

    public abstract void ReadAudio(int streamId, int sampleRate, int channels);

    public virtual bool IsGetTimeFromImp => false;

    public virtual float Time => -1;

    public virtual float StartTime
    {
        get => 0;
        set { }
    }

    /// <summary>Main thread: loads one bottom-up RGBA frame into a 2D texture, or through a temporary one into a render texture.</summary>
    public virtual void WriteTexture(Texture texture, byte[] data, int width, int height)
    {
        switch (texture)
        {
            case RenderTexture target:
                var temp = new Texture2D(width, height, TextureFormat.RGBA32, false);
                try
                {
                    temp.LoadRawTextureData(data);
                    temp.Apply();
                    Graphics.Blit(temp, target);
                }
                finally
                {
                    temp.Destroy();
                }
                break;
            case Texture2D plain:
                plain.LoadRawTextureData(data);
                plain.Apply();
                break;
        }
    }

    /// <summary>
    /// Whether YUV frames reach <see cref="WriteYuvTexture"/> top row first, as ffmpeg writes them: the texture turns
    /// the rows where it takes them in, so the reader reads plainly instead of scattering short rows. A back-end
    /// whose own upload wants bottom rows first says no. Fixed for the run (read where its readers start).
    /// </summary>
    protected virtual bool YuvFramesTopRowFirst => true;

    /// <summary>
    /// Main thread: loads one YUV 4:2:0 frame (limited range, of that colour matrix; rows as
    /// <see cref="YuvFramesTopRowFirst"/> says) into a 2D texture, or through a temporary one into a render
    /// texture; the texture shows it as RGB.
    /// </summary>
    public virtual void WriteYuvTexture(Texture texture, byte[] data, int width, int height, YuvMatrix matrix)
    {
        switch (texture)
        {
            case RenderTexture target:
                var temp = new Texture2D(width, height, TextureFormat.RGBA32, false);
                try
                {
                    temp.LoadYuv420(data, matrix, YuvFramesTopRowFirst);
                    Graphics.Blit(temp, target);
                }
                finally
                {
                    temp.Destroy();
                }
                break;
            case Texture2D plain:
                plain.LoadYuv420(data, matrix, YuvFramesTopRowFirst);
                break;
        }
    }

    /// <summary>The output option's pixel format name and the pipe buffer for a video stream of the run.</summary>
    protected string VideoPixelFormatName(int streamId) =>
        PlayerCommand.VideoPipePixelFormat(streamId) == FfmpegPipePixelFormat.YUV420P ? "yuv420p" : "rgba";

    /// <summary>Bytes of one frame of a video stream of the run.</summary>
    protected int VideoFrameBytes(int streamId, int width, int height) =>
        PipeFrameReader.FrameBytes(width, height, PlayerCommand.VideoPipePixelFormat(streamId));

    /// <summary>Main thread: ffmpeg has ended; readers still waiting for it to open their pipes are let go.</summary>
    internal void ReleaseReadersOfEndedRun() => ReleaseWaitingReaders();

    /// <summary>Main thread, when <see cref="IsEnd"/> is set: lets readers blocked in a pipe open go (pipe back-ends).</summary>
    protected virtual void ReleaseWaitingReaders() { }

    // ---- shared ----

    /// <summary>A new back-end of the configured family for one run of the player (the media back-end factory decides).</summary>
    public static FfmpegPlayerImpBase GetNewInstance(FfmpegPlayerCommand playerCommand) => MediaBackendSettings.CreatePlayerImp(playerCommand);

    /// <summary>
    /// Reader thread: whole frames out of the pipe, rows turned bottom first (YUV frames as
    /// <see cref="YuvFramesTopRowFirst"/> says), paced to the frame period with SyncFrameRate.
    /// </summary>
    protected void StreamReadVideo(Stream reader, int streamId, int width, int height, bool checkIsRunning = true)
    {
        var player = PlayerCommand;
        var watch = new Stopwatch();
        if (player.SyncFrameRate) watch.Start();
        var expected = 0.0;
        if (IsEnd) return;
        var format = player.VideoPipePixelFormat(streamId);
        var frames = new PipeFrameReader(reader, width, height, format, turnRows: format != FfmpegPipePixelFormat.YUV420P || !YuvFramesTopRowFirst);
        var frameBytes = PipeFrameReader.FrameBytes(width, height, format);
        while (!checkIsRunning || player.IsRunning)
        {
            var buffer = player.RentFrame(frameBytes);
            if (!frames.Read(buffer))
            {
                Interlocked.Increment(ref videoStreamsEnded_);
                break;
            }
            player.SetVideoBuffer(streamId, buffer);
            if (player.SyncFrameRate)
            {
                var elapsed = watch.Elapsed.TotalSeconds;
                expected += player.TimeBase;
                if (elapsed < expected) Thread.Sleep((int)((expected - elapsed) * 1000));
            }
            player.StopPerFrameFunc(streamId);
            if (IsEnd) break;
        }
    }

    /// <summary>
    /// Reader thread: blocks of 2048 little-endian floats; a failed read waits 1 ms and starts the block again.
    /// The end of the pipe ends the reader: the samples of a last, shorter block are kept, so the sound plays
    /// to its end.
    /// </summary>
    protected void StreamReadAudio(Stream reader, int streamId, bool checkIsRunning = true)
    {
        var player = PlayerCommand;
        var bytes = new byte[AUDIO_BLOCK_FLOATS * 4];
        var buffer = new float[AUDIO_BLOCK_FLOATS];
        while (!IsEnd)
        {
            if (checkIsRunning && !player.IsRunning) break;
            int got;
            try
            {
                got = ReadUpTo(reader, bytes);
            }
            catch (IOException)
            {
                Thread.Sleep(1);
                continue;
            }
            var floats = got / 4;
            var block = floats == buffer.Length ? buffer : new float[floats];
            if (BitConverter.IsLittleEndian) MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, floats * 4)).CopyTo(block);
            else
                for (var i = 0; i < block.Length; i++)
                    block[i] = BitConverter.Int32BitsToSingle(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4)));
            if (floats > 0) player.AddAudioBuffer(streamId, block);
            if (got < bytes.Length) break;
        }
        player.EndAudioBuffer(streamId);
    }

    /// <summary>Reads until the buffer is full or the stream ends; the number of bytes read.</summary>
    protected static int ReadUpTo(Stream stream, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream.Read(buffer, got, buffer.Length - got);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }
}

using Orvane;

namespace Reelbridge.Player;

// Entry points of the reader threads and the engine's audio thread; each takes the lock of what it touches.
public partial class FfmpegPlayerCommand
{
    /// <summary>Reader thread: queues one bottom-up RGBA frame and gives it its due time.</summary>
    public void SetVideoBuffer(int id, byte[] newBuffer)
    {
        var streams = videoStreams_;
        lock (streams)
        {
            if (!streams.TryGetValue(id, out var stream)) streams.Add(id, stream = new VideoStream(0, 0, -1, null));
            stream.Frames.Add(newBuffer);
            if (StopPerFrame) return;
            var next = stream.LastFrameTime is { } last ? last + (float)TimeBase : BufferTime;
            stream.FrameTimes.Add(next);
            stream.LastFrameTime = next;
        }
    }

    /// <summary>
    /// Reader thread: appends samples (copied) to the stream's queue. With <see cref="SyncFrameRate"/> it first
    /// waits while the queue holds enough for a playing source, so audio is read at the pace it is heard.
    /// </summary>
    public void AddAudioBuffer(int id, float[] buffer)
    {
        WaitForAudioRoom(id);
        lock (audioStreams_)
        {
            if (audioStreams_.TryGetValue(id, out var stream)) stream.Samples.Append(buffer);
        }
    }

    /// <summary>Reader thread: the stream's pipe has ended; what is queued is played to its last sample.</summary>
    internal void EndAudioBuffer(int id)
    {
        lock (audioStreams_)
        {
            if (audioStreams_.TryGetValue(id, out var stream)) stream.Samples.Ended = true;
        }
    }

    void WaitForAudioRoom(int id)
    {
        if (!SyncFrameRate) return;
        var limit = (int)(outputSampleRate_ * outputChannels_ * (Math.Max(0, BufferTime) + AUDIO_AHEAD_SECONDS));
        while (!isEnd_)
        {
            lock (audioStreams_)
            {
                // A source that does not play would never make room; its samples queue as they come.
                if (!audioStreams_.TryGetValue(id, out var stream) || stream.Samples.Count < limit || !stream.Source.IsPlaying) return;
            }
            Thread.Sleep(AUDIO_ROOM_POLL_MS);
        }
    }

    /// <summary>
    /// Engine audio thread: fills the block with queued samples, keeping BufferTime seconds in reserve until the
    /// stream's pipe has ended; what cannot be filled is left as the engine passed it.
    /// </summary>
    public void OnAudioFilterReadFromPlayerAudio(float[] data, int channels, int streamId)
    {
        // A stopped player is silent from the next block on, even while ffmpeg is still being ended.
        if (isEnd_) return;
        lock (audioStreams_)
        {
            if (!audioStreams_.TryGetValue(streamId, out var stream)) return;
            var queue = stream.Samples;
            // Without a schedule (negative BufferTime) nothing is held back.
            var reserve = queue.Ended ? 0 : Math.Max(0, (int)(outputSampleRate_ * channels * BufferTime));
            var n = Math.Min(data.Length, queue.Count - reserve);
            if (n > 0) queue.Take(data.AsSpan(0, n));
        }
    }

    /// <summary>Reader thread, frame-by-frame mode: waits until the consumer took the queued frames or the player ended.</summary>
    public void StopPerFrameFunc(int streamId)
    {
        if (!StopPerFrame) return;
        while (!isEnd_)
        {
            var streams = videoStreams_;
            lock (streams)
            {
                if (streams.TryGetValue(streamId, out var stream) && stream.Frames.Count == 0) return;
            }
            Thread.Sleep(PER_FRAME_POLL_MS);
        }
    }

    /// <summary>Any thread: the pixel format of a video stream's pipe in this run (fixed before its reader starts).</summary>
    public FfmpegPipePixelFormat VideoPipePixelFormat(int streamId)
    {
        var streams = videoStreams_;
        lock (streams)
            return streams.TryGetValue(streamId, out var stream) && stream.Yuv is not null ? FfmpegPipePixelFormat.YUV420P : FfmpegPipePixelFormat.RGBA;
    }

    /// <summary>Reader thread: an array for the next frame, from the frames already uploaded where possible.</summary>
    internal byte[] RentFrame(int length) => framePool_.Rent(length);
}

using Orvane;

namespace Reelbridge.Player;

// Entry points of the reader threads and the engine's audio thread; each takes the lock of what it touches.
public partial class FfmpegPlayerCommand
{
    /// <summary>Reader thread: queues one bottom-up RGBA frame and gives it its due time.</summary>
    public void SetVideoBuffer(int id, byte[] newBuffer)
    {
        lock (videoBuffers_)
        {
            if (!videoBuffers_.TryGetValue(id, out var frames)) videoBuffers_.Add(id, frames = new List<byte[]>());
            frames.Add(newBuffer);
            if (StopPerFrame) return;
            if (frameTimes_.TryGetValue(id, out var times))
            {
                var next = lastFrameTimes_[id] + (float)TimeBase;
                times.Add(next);
                lastFrameTimes_[id] = next;
            }
            else
            {
                frameTimes_[id] = new List<float> { BufferTime };
                lastFrameTimes_[id] = BufferTime;
            }
        }
    }

    /// <summary>
    /// Reader thread: appends samples (copied) to the stream's queue. With <see cref="SyncFrameRate"/> it first
    /// waits while the queue holds enough for a playing source, so audio is read at the pace it is heard.
    /// </summary>
    public void AddAudioBuffer(int id, float[] buffer)
    {
        WaitForAudioRoom(id);
        lock (audioBuffers_)
        {
            if (audioBuffers_.TryGetValue(id, out var queue)) queue.Append(buffer);
        }
    }

    /// <summary>Reader thread: the stream's pipe has ended; what is queued is played to its last sample.</summary>
    internal void EndAudioBuffer(int id)
    {
        lock (audioBuffers_)
        {
            if (audioBuffers_.TryGetValue(id, out var queue)) queue.Ended = true;
        }
    }

    void WaitForAudioRoom(int id)
    {
        if (!SyncFrameRate) return;
        var limit = (int)(outputSampleRate_ * outputChannels_ * (Math.Max(0, BufferTime) + AUDIO_AHEAD_SECONDS));
        while (!isEnd_)
        {
            lock (audioBuffers_)
            {
                // A source that does not play would never make room; its samples queue as they come.
                if (!audioBuffers_.TryGetValue(id, out var queue) || queue.Count < limit) return;
                if (!audioTargets_.TryGetValue(id, out var source) || !source.IsPlaying) return;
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
        lock (audioBuffers_)
        {
            if (!audioBuffers_.TryGetValue(streamId, out var queue)) return;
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
            lock (videoBuffers_)
            {
                if (videoBuffers_.TryGetValue(streamId, out var frames) && frames.Count == 0) return;
            }
            Thread.Sleep(PER_FRAME_POLL_MS);
        }
    }

    /// <summary>Any thread: the pixel format of a video stream's pipe in this run (fixed before its reader starts).</summary>
    public FfmpegPipePixelFormat VideoPipePixelFormat(int streamId) =>
        yuvStreams_.ContainsKey(streamId) ? FfmpegPipePixelFormat.YUV420P : FfmpegPipePixelFormat.RGBA;

    /// <summary>Reader thread: an array for the next frame, from the frames already uploaded where possible.</summary>
    internal byte[] RentFrame(int length) => framePool_.Rent(length);
}

using Orvane;

namespace Reelbridge.Player;

// Main thread, once per engine frame: the due frames into textures and the end of a run.
public partial class FfmpegPlayerCommand
{
    /// <summary>Uploads the due head frame of each stream; late frames are dropped. True when a texture was written.</summary>
    protected bool WriteNextTexture()
    {
        var imp = playerImp_;
        if (imp is null) return false;
        // The choice of frames is made under the video lock; the uploads run after it, so the readers are
        // not held up for the length of a texture upload.
        var uploads = uploads_;
        var written = writtenStreams_;
        uploads.Clear();
        written.Clear();
        var streams = videoStreams_;
        lock (streams)
        {
            if (streams.Count == 0) return false;
            var now = global::Orvane.Time.RealtimeSinceStartup;
            foreach (var stream in streams.Values)
            {
                var frames = stream.Frames;
                if (frames.Count == 0 || frames[0].Length == 0) continue;
                stream.StartWriteTime ??= now;
                var due = BufferTime < 0 || (stream.FrameTimes.Count > 0 && stream.FrameTimes[0] <= now - stream.StartWriteTime.Value);
                if (!due) continue;
                var texture = TargetTexture(stream);
                if (texture is null) continue;
                uploads.Add((texture, frames[0], stream.Width, stream.Height, stream.Yuv));
                written.Add(stream);
            }
            foreach (var stream in written)
            {
                var frames = stream.Frames;
                var times = stream.FrameTimes;
                var taken = stream.TakenFrames;
                stream.ShownFrame = taken;
                if (BufferTime < 0)
                {
                    FramesDropped += frames.Count - 1;
                    stream.TakenFrames = taken + frames.Count;
                    for (var i = 1; i < frames.Count; i++) framePool_.Return(frames[i]);
                    frames.Clear();
                    times.Clear();
                    continue;
                }
                frames.RemoveAt(0);
                taken++;
                if (times.Count > 0)
                {
                    times.RemoveAt(0);
                    var elapsed = now - stream.StartWriteTime!.Value;
                    while (times.Count > 0 && frames.Count > 0 && times[0] <= elapsed)
                    {
                        FramesDropped++;
                        taken++;
                        framePool_.Return(frames[0]);
                        frames.RemoveAt(0);
                        times.RemoveAt(0);
                    }
                }
                stream.TakenFrames = taken;
            }
        }
        foreach (var (texture, frame, width, height, yuv) in uploads)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (yuv is { } matrix) imp.WriteYuvTexture(texture, frame, width, height, matrix);
            else imp.WriteTexture(texture, frame, width, height);
            uploadTicks_ += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            FramesWritten++;
            framePool_.Return(frame);
        }
        var wroteAny = uploads.Count > 0;
        uploads.Clear();
        return wroteAny;
    }

    Texture? TargetTexture(VideoStream stream)
    {
        var textures = VideoTextures;
        var index = stream.TextureIndex;
        if (textures is null || index < 0 || index >= textures.Length) return null;
        return textures[index]?.VideoTexture;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        while (GetStdErrLine() is { } line) stdErrTail_.Add(line);
        if (StopPerFrame) return;
        if (!setTime_) isPlayingPrev_ = !isEnd_;
        if (isEnd_ || CommandImp is null) return;
        var ended = IsAlreadyStart && !IsRunning;
        if (ended && !readersReleased_)
        {
            // Readers still blocked in a pipe open will never see ffmpeg: let them end.
            readersReleased_ = true;
            playerImp_?.ReleaseReadersOfEndedRun();
        }
        var delivering = !ended || IsStillDelivering();
        if (delivering) WriteNextTexture();
        // Decided a frame after the end was seen, when ffmpeg's last lines (a failure's reason) are in.
        else if (ffmpegEndSeen_ && !stopFfmpegExecuteFlag_) EndOfRun();
        ffmpegEndSeen_ = ended;
    }

    // ffmpeg ended by itself and everything it wrote was shown and heard. The run is stopped at once (there is
    // nothing left to wait for), so the player reads as stopped in the same frame as its clock goes back to 0.
    void EndOfRun()
    {
        var code = ReturnCodeOfRun();
        if (code != 0)
        {
            FailRun($"ffmpeg failed (return code {code}): {stdErrTail_}");
            return;
        }
        Log.Info($"FfmpegPlayerCommand \"{Name}\": end of the media");
        StopFfmpegMain();
        // At the end of the media the clock goes back to the start, so a later start plays from the beginning.
        time_ = BufferTime >= 0 ? -BufferTime : 0;
        targetTime_ = 0;
    }

    int ReturnCodeOfRun()
    {
        try
        {
            return ReturnCode;
        }
        catch (NotImplementedException)
        {
            // A back-end without return codes cannot tell a failure from the end.
            return 0;
        }
    }

    // After ffmpeg has ended: a reader still emptying its pipe, frames queued, or samples queued for a playing source.
    bool IsStillDelivering()
    {
        if (threads_.Any(t => t.IsAlive)) return true;
        var streams = videoStreams_;
        lock (streams)
            foreach (var stream in streams.Values)
                if (stream.Frames.Count > 0) return true;
        lock (audioStreams_)
            foreach (var stream in audioStreams_.Values)
                if (stream.Samples.Count > 0 && stream.Source.IsPlaying) return true;
        return false;
    }
}

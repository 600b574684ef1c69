namespace Orvane.Platform.Ffmpegkit;

/// <summary>One progress report of a running ffmpeg session.</summary>
public sealed class Statistics
{
    readonly long sessionId_;
    readonly int videoFrameNumber_;
    readonly float videoFps_;
    readonly float videoQuality_;
    readonly long size_;
    readonly int time_;
    readonly double bitrate_;
    readonly double speed_;

    /// <summary>Makes a report; size in bytes, time in milliseconds, bitrate in kbit/s.</summary>
    public Statistics(long sessionId, int videoFrameNumber, float videoFps, float videoQuality, long size,
        int time, double bitrate, double speed)
    {
        sessionId_ = sessionId;
        videoFrameNumber_ = videoFrameNumber;
        videoFps_ = videoFps;
        videoQuality_ = videoQuality;
        size_ = size;
        time_ = time;
        bitrate_ = bitrate;
        speed_ = speed;
    }

    /// <summary>Id of the session that reported.</summary>
    public long getSessionId() => sessionId_;

    /// <summary>Video frames processed so far (0 without video).</summary>
    public int getVideoFrameNumber() => videoFrameNumber_;

    /// <summary>Video frames per second of processing (0 without video).</summary>
    public float getVideoFps() => videoFps_;

    /// <summary>Encoder quality of the last video frame.</summary>
    public float getVideoQuality() => videoQuality_;

    /// <summary>Output size so far in bytes.</summary>
    public long getSize() => size_;

    /// <summary>Media time reached, in milliseconds.</summary>
    public int getTime() => time_;

    /// <summary>Output bitrate in kbit/s.</summary>
    public double getBitrate() => bitrate_;

    /// <summary>Processing speed as a multiple of real time.</summary>
    public double getSpeed() => speed_;
}

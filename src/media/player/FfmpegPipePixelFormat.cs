namespace Reelbridge.Player;

/// <summary>The pixel format of the video pipes: what ffmpeg writes and the reader queues.</summary>
public enum FfmpegPipePixelFormat
{
    /// <summary>RGBA, 4 bytes a pixel: the frames are the picture as it is shown.</summary>
    RGBA = 0,

    /// <summary>
    /// Planar YUV 4:2:0, limited range, 1.5 bytes a pixel: less to convert, carry and upload; the texture turns
    /// it into RGB where it is drawn. Only for pictures nobody reads back; streams whose colours the texture
    /// cannot convert (full range, matrices other than BT.601 and BT.709) keep RGBA.
    /// </summary>
    YUV420P = 1,
}

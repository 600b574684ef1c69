using Orvane.Platform.Native;

namespace Reelbridge.Player;

/// <summary>
/// Reads top-first frames out of a pipe straight into bottom-first arrays: one scatter read (readv) places
/// each row where it belongs, so the frame crosses memory once instead of being read and then flipped.
/// Falls back to reading and flipping where the stream has no file descriptor.
/// </summary>
internal sealed unsafe class FlippedFrameReader
{
    // The kernel's usual pipe buffer. Video pipes are enlarged to hold one frame where a frame is bigger
    // (fewer, larger reads), never more: what sits in a pipe runs ahead of the picture and of the clock.
    const int DEFAULT_PIPE_BYTES = 64 * 1024;

    /// <summary>The pipe buffer to ask for on a video pipe of that frame size; 0 keeps the default.</summary>
    internal static int PipeBytes(int width, int height) =>
        width * height * 4 > DEFAULT_PIPE_BYTES ? width * height * 4 : 0;

    readonly Stream stream_;
    readonly int fd_ = -1;
    readonly int stride_, height_;
    readonly byte[]? frame_;

    internal FlippedFrameReader(Stream stream, int width, int height)
    {
        stream_ = stream;
        stride_ = width * 4;
        height_ = height;
        if (stream is FileStream file && !OperatingSystem.IsWindows()) fd_ = (int)file.SafeFileHandle.DangerousGetHandle();
        else frame_ = new byte[stride_ * height_];
    }

    /// <summary>Fills buffer with the next frame, bottom row first; false when the pipe ended first (the partial frame is dropped).</summary>
    internal bool Read(byte[] buffer) => fd_ >= 0 ? ReadScattered(buffer) : ReadAndFlip(buffer);

    bool ReadScattered(byte[] buffer)
    {
        var vecs = stackalloc Libc.IoVec[Libc.MAX_IOVECS];
        fixed (byte* dst = buffer)
        {
            // Position in the frame as it arrives: row r (top first), offset within the row.
            int row = 0, inRow = 0;
            while (row < height_)
            {
                var count = 0;
                for (int r = row, skip = inRow; r < height_ && count < Libc.MAX_IOVECS; r++, skip = 0)
                {
                    vecs[count].Base = dst + (height_ - 1 - r) * stride_ + skip;
                    vecs[count].Length = (nuint)(stride_ - skip);
                    count++;
                }
                var n = Libc.ReadV(fd_, vecs, count);
                if (n == 0) return false;
                var total = inRow + (long)n;
                row += (int)(total / stride_);
                inRow = (int)(total % stride_);
            }
        }
        return true;
    }

    bool ReadAndFlip(byte[] buffer)
    {
        var frame = frame_!;
        var got = 0;
        while (got < frame.Length)
        {
            var n = stream_.Read(frame, got, frame.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        for (var r = 0; r < height_; r++)
            Buffer.BlockCopy(frame, r * stride_, buffer, (height_ - 1 - r) * stride_, stride_);
        return true;
    }
}

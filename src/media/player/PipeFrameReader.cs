using Orvane;
using Orvane.Platform.Native;

namespace Reelbridge.Player;

/// <summary>
/// Reads whole frames out of a pipe. Turned (the default), top-first frames go straight into bottom-first arrays:
/// one scatter read (readv) places each row where it belongs, so the frame crosses memory once instead of being
/// read and then flipped; a frame is one RGBA plane or the three planes of YUV 4:2:0, each turned on its own, and
/// where the stream has no file descriptor it is read and flipped. Not turned, frames arrive as ffmpeg wrote them,
/// in plain reads, for an upload that turns the rows itself (a scatter read of short YUV rows costs a copy of its
/// own per row).
/// </summary>
internal sealed unsafe class PipeFrameReader
{
    // The kernel's usual pipe buffer. Video pipes are enlarged to hold one frame where a frame is bigger
    // (fewer, larger reads), never more: what sits in a pipe runs ahead of the picture and of the clock.
    const int DEFAULT_PIPE_BYTES = 64 * 1024;

    /// <summary>The pipe buffer to ask for on a video pipe of frames of that many bytes; 0 keeps the default.</summary>
    internal static int PipeBytes(int frameBytes) => frameBytes > DEFAULT_PIPE_BYTES ? frameBytes : 0;

    /// <summary>Bytes of one frame of that size and format.</summary>
    internal static int FrameBytes(int width, int height, FfmpegPipePixelFormat format) =>
        format == FfmpegPipePixelFormat.YUV420P ? Yuv420.FrameBytes(width, height) : width * height * 4;

    readonly Stream stream_;
    readonly bool turnRows_;
    readonly int fd_ = -1;
    // Each row as it arrives, top row of the first plane first: where it goes and its length.
    readonly (int Offset, int Length)[] rows_;
    readonly byte[]? frame_;

    internal PipeFrameReader(Stream stream, int width, int height, FfmpegPipePixelFormat format = FfmpegPipePixelFormat.RGBA, bool turnRows = true)
    {
        stream_ = stream;
        turnRows_ = turnRows;
        var rows = new List<(int, int)>();
        void Plane(int offset, int stride, int count)
        {
            for (var r = 0; r < count; r++) rows.Add((offset + (count - 1 - r) * stride, stride));
        }
        if (format == FfmpegPipePixelFormat.YUV420P)
        {
            var (cw, ch) = Yuv420.ChromaSize(width, height);
            Plane(0, width, height);
            Plane(width * height, cw, ch);
            Plane(width * height + cw * ch, cw, ch);
        }
        else Plane(0, width * 4, height);
        rows_ = rows.ToArray();
        if (stream is FileStream file && !OperatingSystem.IsWindows()) fd_ = (int)file.SafeFileHandle.DangerousGetHandle();
        else if (turnRows) frame_ = new byte[FrameBytes(width, height, format)];
    }

    /// <summary>Fills buffer with the next frame (bottom row first when turned); false when the pipe ended first (the partial frame is dropped).</summary>
    internal bool Read(byte[] buffer)
    {
        if (!turnRows_) return ReadWhole(buffer);
        return fd_ >= 0 ? ReadScattered(buffer) : ReadAndFlip(buffer);
    }

    bool ReadWhole(byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = stream_.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    bool ReadScattered(byte[] buffer)
    {
        var vecs = stackalloc Libc.IoVec[Libc.MAX_IOVECS];
        fixed (byte* dst = buffer)
        {
            // Position in the frame as it arrives: row r (in arrival order), offset within the row.
            int row = 0, inRow = 0;
            while (row < rows_.Length)
            {
                var count = 0;
                for (int r = row, skip = inRow; r < rows_.Length && count < Libc.MAX_IOVECS; r++, skip = 0)
                {
                    vecs[count].Base = dst + rows_[r].Offset + skip;
                    vecs[count].Length = (nuint)(rows_[r].Length - skip);
                    count++;
                }
                var n = Libc.ReadV(fd_, vecs, count);
                if (n == 0) return false;
                // Rows of the planes differ in length: walk over the ones the read filled.
                var left = inRow + (long)n;
                while (row < rows_.Length && left >= rows_[row].Length)
                {
                    left -= rows_[row].Length;
                    row++;
                }
                inRow = (int)left;
            }
        }
        return true;
    }

    bool ReadAndFlip(byte[] buffer)
    {
        var frame = frame_!;
        if (!ReadWhole(frame)) return false;
        var from = 0;
        foreach (var (offset, length) in rows_)
        {
            Buffer.BlockCopy(frame, from, buffer, offset, length);
            from += length;
        }
        return true;
    }
}

namespace Orvane;

/// <summary>
/// A texture of the CPU device: its pixels in a managed array. The screen frame shown last keeps the arrays of the
/// textures it samples; a write to such a texture copies its array first, so the frame still draws what it saw.
/// A YUV picture is kept as it came and converted the first time its pixels are needed, so a video frame nobody
/// looks at costs a copy of its planes only.
/// </summary>
internal sealed class CpuTexture : DeviceTexture
{
    static long nextHandle_;
    byte[] pixels_;
    byte[]? spare_;
    byte[]? yuv_;
    YuvMatrix yuvMatrix_;
    bool yuvPending_;
    bool yuvPicture_;

    internal CpuTexture(int width, int height, bool renderTarget) : base(width, height, renderTarget)
    {
        pixels_ = new byte[width * height * 4];
        Handle = (IntPtr)Interlocked.Increment(ref nextHandle_);
    }

    /// <summary>RGBA 8-bit, rows bottom first; read only (write through <see cref="Writable"/>).</summary>
    internal byte[] Pixels
    {
        get
        {
            Convert();
            return pixels_;
        }
    }

    /// <summary>True while a kept screen frame holds <see cref="Pixels"/>.</summary>
    internal bool Shared { get; set; }

    /// <summary>The pixels for writing: copied first when a kept frame holds them. Marks the texture changed.</summary>
    internal byte[] Writable
    {
        get
        {
            Convert();
            Unshared();
            MarkChanged();
            yuvPicture_ = false;
            return pixels_;
        }
    }

    /// <summary>
    /// Takes a YUV picture in the <see cref="Yuv420"/> layout, or with its rows top first (turned while copied);
    /// it is converted when first needed.
    /// </summary>
    internal void LoadYuv(ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst)
    {
        yuv_ ??= new byte[Yuv420.FrameBytes(Width, Height)];
        if (topRowFirst) Yuv420.CopyTurned(planes, yuv_, Width, Height);
        else planes.CopyTo(yuv_);
        yuvMatrix_ = matrix;
        yuvPending_ = true;
        yuvPicture_ = true;
        MarkChanged();
    }

    /// <summary>Forgets a YUV picture not converted yet: every pixel is about to be replaced.</summary>
    internal void DropYuv() => yuvPending_ = false;

    /// <summary>A kept frame let go of the array it held: shared no more, or free for the next copy.</summary>
    internal void Unshare(byte[] held)
    {
        if (ReferenceEquals(held, pixels_)) Shared = false;
        else spare_ = held;
    }

    /// <summary>A unique non-zero number standing in for a GPU texture name.</summary>
    internal IntPtr Handle { get; }

    private protected override bool HoldsOpaquePicture => yuvPicture_;

    internal override IntPtr NativePtr => Handle;

    // The same picture in another form: the version stays, the frames that show it need not be drawn again.
    void Convert()
    {
        if (!yuvPending_) return;
        yuvPending_ = false;
        Unshared();
        YuvToRgb.ToRgba(yuv_, Width, Height, yuvMatrix_, pixels_);
    }

    void Unshared()
    {
        if (!Shared) return;
        // The array a dropped frame gave back serves again, so a texture written every frame does not allocate.
        var next = spare_ ?? new byte[pixels_.Length];
        spare_ = null;
        pixels_.CopyTo(next, 0);
        pixels_ = next;
        Shared = false;
    }
}

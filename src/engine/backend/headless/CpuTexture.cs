namespace Orvane;

/// <summary>
/// A texture of the CPU device: its pixels in a managed array. The screen frame shown last keeps the arrays of the
/// textures it samples; a write to such a texture copies its array first, so the frame still draws what it saw.
/// </summary>
internal sealed class CpuTexture : DeviceTexture
{
    static long nextHandle_;
    byte[]? spare_;

    internal CpuTexture(int width, int height, bool renderTarget) : base(width, height, renderTarget)
    {
        Pixels = new byte[width * height * 4];
        Handle = (IntPtr)Interlocked.Increment(ref nextHandle_);
    }

    /// <summary>RGBA 8-bit, rows bottom first; read only (write through <see cref="Writable"/>).</summary>
    internal byte[] Pixels { get; private set; }

    /// <summary>True while a kept screen frame holds <see cref="Pixels"/>.</summary>
    internal bool Shared { get; set; }

    /// <summary>The pixels for writing: copied first when a kept frame holds them. Marks the texture changed.</summary>
    internal byte[] Writable
    {
        get
        {
            if (Shared)
            {
                // The array a dropped frame gave back serves again, so a texture written every frame does not allocate.
                var next = spare_ ?? new byte[Pixels.Length];
                spare_ = null;
                Pixels.CopyTo(next, 0);
                Pixels = next;
                Shared = false;
            }
            MarkChanged();
            return Pixels;
        }
    }

    /// <summary>A kept frame let go of the array it held: shared no more, or free for the next copy.</summary>
    internal void Unshare(byte[] held)
    {
        if (ReferenceEquals(held, Pixels)) Shared = false;
        else spare_ = held;
    }

    /// <summary>A unique non-zero number standing in for a GPU texture name.</summary>
    internal IntPtr Handle { get; }

    internal override IntPtr NativePtr => Handle;
}

namespace Orvane;

/// <summary>A texture of the CPU device: its pixels in a managed array.</summary>
internal sealed class CpuTexture : DeviceTexture
{
    static long nextHandle_;

    internal CpuTexture(int width, int height, bool renderTarget) : base(width, height, renderTarget)
    {
        Pixels = new byte[width * height * 4];
        Handle = (IntPtr)Interlocked.Increment(ref nextHandle_);
    }

    /// <summary>RGBA 8-bit, rows bottom first.</summary>
    internal byte[] Pixels { get; }

    /// <summary>A unique non-zero number standing in for a GPU texture name.</summary>
    internal IntPtr Handle { get; }

    internal override IntPtr NativePtr => Handle;
}

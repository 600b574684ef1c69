using System.Buffers;

namespace Orvane;

/// <summary>
/// Asynchronous read-back of texture pixels. A request completes on the main thread at the start of the next frame
/// (step 1), calling its callback with the bytes in the layout asked for (RGBA32, ARGB32, BGRA32 or any other
/// texture format). The devices here read at request time and hand the data over in the next frame, which keeps the
/// callers' timing of a GPU that reads in the background. Refused while <see cref="Graphics.SupportsAsyncGPUReadback"/>
/// is off. Main thread only.
/// </summary>
public static class GpuReadback
{
    static readonly List<(GpuReadbackRequest request, Action<GpuReadbackRequest> callback)> pending_ = new();
    static readonly List<(GpuReadbackRequest request, Action<GpuReadbackRequest> callback)> completing_ = new();
    static byte[] rgba_ = Array.Empty<byte>();

    /// <summary>Requests a read of the whole texture (mip level 0 only) in its own layout.</summary>
    public static GpuReadbackRequest Request(Texture source, Action<GpuReadbackRequest> callback) =>
        Request(source, 0, OwnFormat(source), callback);

    /// <summary>Requests a read of the whole texture converted to a layout; the callback runs in a later frame.</summary>
    public static GpuReadbackRequest Request(Texture source, int mipIndex, TextureFormat format, Action<GpuReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(callback);
        if (!Graphics.SupportsAsyncGPUReadback)
            throw new NotSupportedException("asynchronous read-back is not supported on this device (Graphics.SupportsAsyncGPUReadback is off)");
        if (mipIndex != 0) throw new ArgumentOutOfRangeException(nameof(mipIndex), mipIndex, "textures have only mip level 0");
        var bpp = PixelLayout.BytesPerPixel(format);
        GpuReadbackRequest request;
        if (source.IsDestroyed) request = new GpuReadbackRequest(0, 0, format, null, 0, $"{source} was destroyed before the read-back");
        else
        {
            int w = source.Width, h = source.Height;
            if (rgba_.Length < w * h * 4) rgba_ = new byte[w * h * 4];
            var rgba = rgba_.AsSpan(0, w * h * 4);
            Graphics.Device.Download(source.Live, rgba);
            var length = w * h * bpp;
            var data = ArrayPool<byte>.Shared.Rent(length);
            PixelLayout.FromRgba(rgba, format, data.AsSpan(0, length));
            request = new GpuReadbackRequest(w, h, format, data, length, null);
        }
        pending_.Add((request, callback));
        return request;
    }

    /// <summary>Requests not yet completed.</summary>
    public static int PendingCount => pending_.Count;

    /// <summary>Step 1 of a frame: completes every request made before it.</summary>
    internal static void CompletePending()
    {
        if (pending_.Count == 0) return;
        completing_.AddRange(pending_);
        pending_.Clear();
        foreach (var (request, callback) in completing_)
        {
            request.Done = true;
            try { callback(request); }
            catch (Exception e) { Log.Exception(e, "read-back completion"); }
            if (request.TakeData() is { } data) ArrayPool<byte>.Shared.Return(data);
        }
        completing_.Clear();
    }

    internal static void Reset()
    {
        foreach (var (request, _) in pending_)
            if (request.TakeData() is { } data) ArrayPool<byte>.Shared.Return(data);
        pending_.Clear();
        completing_.Clear();
        rgba_ = Array.Empty<byte>();
    }

    static TextureFormat OwnFormat(Texture t) => t switch
    {
        Texture2D t2 => t2.Format,
        RenderTexture rt => rt.TextureFormat,
        _ => TextureFormat.RGBA32,
    };
}

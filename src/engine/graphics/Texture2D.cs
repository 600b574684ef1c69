using System.Runtime.InteropServices;

namespace Orvane;

/// <summary>
/// A texture filled from the CPU. Raw bytes are in <see cref="Format"/>, rows bottom first. Loading raw data
/// reaches the device at once; <see cref="SetPixels32"/> and <see cref="ReadPixels"/> change the CPU copy
/// only, until <see cref="Apply"/>. The CPU copy is made on demand (raw data, pixels, read-back), so a texture
/// fed every frame by raw loads costs one device upload per load. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[]? cpu_;
    byte[]? staging_;
    byte[] readScratch_ = [];
    bool cpuValid_;
    bool cpuAhead_;

    /// <summary>A texture of the size and format, all pixels transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height, renderTarget: false)
    {
        PixelLayout.BytesPerPixel(format);
        Format = format;
        MipChain = mipChain;
    }

    /// <summary>
    /// The owner's word that every pixel it loads has full alpha (video without an alpha channel, say): the screen
    /// then draws the texture without blending and leaves out what it hides. Off by default and after
    /// <see cref="Reinitialize(int, int)"/>; pixels loaded with transparency while it is on are drawn as if they had none.
    /// </summary>
    public bool AllPixelsOpaque
    {
        get => Live.OpaqueByOwner;
        set
        {
            var live = Live;
            if (live.OpaqueByOwner == value) return;
            live.OpaqueByOwner = value;
            // The screen drawn last showed it the other way.
            live.MarkChanged();
        }
    }

    /// <summary>Layout of the raw bytes.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Whether a mipmap chain was asked for (the engine samples level 0 only).</summary>
    public bool MipChain { get; private set; }

    /// <summary>Bytes of the raw data: width x height x bytes per pixel.</summary>
    public int RawDataSize => Width * Height * PixelLayout.BytesPerPixel(Format);

    /// <summary>Loads raw bytes in <see cref="Format"/> (at least <see cref="RawDataSize"/> of them).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Load(data);
    }

    /// <summary>Loads raw bytes in <see cref="Format"/> from native memory; they are copied before the call returns.</summary>
    public unsafe void LoadRawTextureData(IntPtr data, int size)
    {
        if (data == IntPtr.Zero) throw new ArgumentNullException(nameof(data));
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size));
        Load(new ReadOnlySpan<byte>((void*)data, size));
    }

    /// <summary>
    /// Loads a limited-range YUV picture of the texture's size in the <see cref="Yuv420"/> layout (at least
    /// <see cref="Yuv420.FrameBytes"/> bytes). The device keeps the planes where it can and converts them when it
    /// draws (a third of the bytes of RGBA to upload); raw data, pixels and read-backs give the RGB it shows.
    /// With topRowFirst each plane's rows come top first, as a decoder writes them: the device turns them where it
    /// takes them in, so a picture read straight from a decoder is not turned on the CPU beforehand.
    /// </summary>
    public void LoadYuv420(ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst = false)
    {
        var size = Yuv420.FrameBytes(Width, Height);
        if (planes.Length < size)
            throw new ArgumentException($"{planes.Length} bytes given; a {Width}x{Height} YUV 4:2:0 picture needs {size}", nameof(planes));
        device_.UploadYuv420(Live, planes[..size], matrix, topRowFirst);
        cpuValid_ = false;
        cpuAhead_ = false;
    }

    /// <summary>Sends CPU-side changes (set pixels, read pixels) to the device.</summary>
    public void Apply()
    {
        if (!cpuAhead_) return;
        UploadFrom(cpu_!);
        cpuAhead_ = false;
    }

    /// <summary>A copy of the raw bytes in <see cref="Format"/>, rows bottom first.</summary>
    public byte[] GetRawTextureData() => (byte[])Cpu().Clone();

    /// <summary>Copies the raw bytes into a buffer of at least <see cref="RawDataSize"/> bytes, without allocating.</summary>
    public void GetRawTextureData(Span<byte> destination)
    {
        if (destination.Length < RawDataSize)
            throw new ArgumentException($"{destination.Length} bytes given; a {Width}x{Height} {Format} texture has {RawDataSize}", nameof(destination));
        Cpu().CopyTo(destination);
    }

    /// <summary>All pixels as colours, rows bottom first.</summary>
    public Color32[] GetPixels32()
    {
        var rgba = new byte[Width * Height * 4];
        PixelLayout.ToRgba(Cpu(), Format, rgba);
        return MemoryMarshal.Cast<byte, Color32>(rgba).ToArray();
    }

    /// <summary>Sets all pixels (rows bottom first) on the CPU side; call <see cref="Apply"/> to show them.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{pixels.Length} pixels given for a {Width}x{Height} texture", nameof(pixels));
        PixelLayout.FromRgba(MemoryMarshal.AsBytes(pixels.AsSpan()), Format, Cpu());
        cpuAhead_ = true;
    }

    /// <summary>
    /// Copies a rectangle (bottom-left origin) of <see cref="RenderTexture.Active"/> (the screen when none) into
    /// the CPU copy at (dstX, dstY). Parts outside either texture are cut off with a warning. Synchronous.
    /// </summary>
    public void ReadPixels(RectInt source, int dstX, int dstY)
    {
        var active = RenderTexture.Active;
        int srcW = active?.Width ?? Screen.Width, srcH = active?.Height ?? Screen.Height;
        var x0 = Math.Max(source.X, Math.Max(0, source.X - dstX));
        var y0 = Math.Max(source.Y, Math.Max(0, source.Y - dstY));
        var x1 = Math.Min(Math.Min(source.XMax, srcW), source.X + Width - dstX);
        var y1 = Math.Min(Math.Min(source.YMax, srcH), source.Y + Height - dstY);
        if (x1 - x0 != source.Width || y1 - y0 != source.Height)
            Log.Warning($"ReadPixels: rectangle {source} at ({dstX}, {dstY}) reaches outside the {srcW}x{srcH} source or the {Width}x{Height} texture; cut to fit");
        if (x1 <= x0 || y1 <= y0) return;

        var rect = new RectInt(x0, y0, x1 - x0, y1 - y0);
        // Reused: a read-back every frame would otherwise make a large array every frame.
        if (readScratch_.Length < rect.Width * rect.Height * 4) readScratch_ = new byte[rect.Width * rect.Height * 4];
        var rgba = readScratch_.AsSpan(0, rect.Width * rect.Height * 4);
        // After the render step the screen holds this frame's picture, drawn now if drawing was skipped.
        if (active is null && Engine.Phase is FramePhase.EndOfFrame or FramePhase.Present) ScreenPresenter.EnsureDrawn();
        Graphics.Device.Read(active?.Live, rect, rgba);
        var bpp = PixelLayout.BytesPerPixel(Format);
        var cpu = Cpu();
        var rowBytes = rect.Width * bpp;
        for (var row = 0; row < rect.Height; row++)
        {
            var to = ((dstY + rect.Y - source.Y + row) * Width + dstX + rect.X - source.X) * bpp;
            PixelLayout.FromRgba(rgba.Slice(row * rect.Width * 4, rect.Width * 4), Format, cpu.AsSpan(to, rowBytes));
        }
        cpuAhead_ = true;
    }

    /// <summary>Changes the size, keeping the format; all pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format, MipChain);

    /// <summary>Changes the size and format; all pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format, bool mipChain = false)
    {
        PixelLayout.BytesPerPixel(format);
        Recreate(width, height);
        Format = format;
        MipChain = mipChain;
        cpu_ = null;
        staging_ = null;
        cpuValid_ = false;
        cpuAhead_ = false;
        return true;
    }

    void Load(ReadOnlySpan<byte> data)
    {
        var size = RawDataSize;
        if (data.Length < size)
            throw new ArgumentException($"{data.Length} bytes given; a {Width}x{Height} {Format} texture needs {size}", nameof(data));
        _ = Live;
        data = data[..size];
        if (Format == TextureFormat.RGBA32)
        {
            // The device layout: straight to the device, the CPU copy is made again only when asked for.
            device_.Upload(storage_, data);
            cpuValid_ = false;
        }
        else
        {
            // Other layouts keep their exact bytes (a float texture does not survive the 8-bit device).
            cpu_ ??= new byte[size];
            data.CopyTo(cpu_);
            cpuValid_ = true;
            UploadFrom(cpu_);
        }
        cpuAhead_ = false;
    }

    void UploadFrom(byte[] raw)
    {
        if (Format == TextureFormat.RGBA32)
        {
            device_.Upload(Live, raw);
            return;
        }
        staging_ ??= new byte[Width * Height * 4];
        PixelLayout.ToRgba(raw, Format, staging_);
        device_.Upload(Live, staging_);
    }

    /// <summary>The CPU copy, downloaded from the device when it is out of date.</summary>
    byte[] Cpu()
    {
        var live = Live;
        cpu_ ??= new byte[RawDataSize];
        if (cpuValid_) return cpu_;
        if (Format == TextureFormat.RGBA32) device_.Download(live, cpu_);
        else
        {
            staging_ ??= new byte[Width * Height * 4];
            device_.Download(live, staging_);
            PixelLayout.FromRgba(staging_, Format, cpu_);
        }
        cpuValid_ = true;
        return cpu_;
    }
}

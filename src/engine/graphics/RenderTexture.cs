namespace Orvane;

/// <summary>
/// A texture the GPU draws into: the destination of blits, the source of read-back. It lives on the device
/// only; read it with <see cref="Texture2D.ReadPixels"/> after making it <see cref="Active"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A render texture of the size; all pixels transparent black.</summary>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(width, height, renderTarget: true)
    {
        Depth = depth;
        Format = format == RenderTextureFormat.Default ? DefaultFormat : format;
    }

    /// <summary>Depth buffer bits (0, 16 or 24); kept for the renderers that need one.</summary>
    public int Depth { get; }

    /// <summary>Colour format (never <see cref="RenderTextureFormat.Default"/>, which is resolved at creation).</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>True while it is lent out by <see cref="GetTemporary"/>.</summary>
    internal bool IsTemporary { get; set; }

    /// <summary>Frame count when it went back to the pool.</summary>
    internal int ReleasedAtFrame { get; set; }

    /// <summary>The render target that read-back reads from; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>The colour format <see cref="RenderTextureFormat.Default"/> stands for (a setting of the engine start; ARGB32 unless set).</summary>
    public static RenderTextureFormat DefaultFormat
    {
        get => defaultFormat_;
        internal set => defaultFormat_ = value == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : value;
    }

    static RenderTextureFormat defaultFormat_ = RenderTextureFormat.ARGB32;

    /// <summary>Lends a render texture from the pool (made when none of that kind is free); its contents are left as they were.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        Graphics.Pool.Get(width, height, depth, format == RenderTextureFormat.Default ? DefaultFormat : format);

    /// <summary>Gives a texture from <see cref="GetTemporary"/> back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Graphics.Pool.Put(texture);
    }

    /// <summary>
    /// Reads the whole texture into the span as RGBA, rows bottom first, synchronously: one read from the device
    /// and no CPU copy kept (what a staging texture's <see cref="Texture2D.ReadPixels"/> would add). For a consumer
    /// that takes the bytes every frame, such as an encoder.
    /// </summary>
    /// <exception cref="ArgumentException">the span is smaller than width x height x 4 bytes.</exception>
    public void ReadRgba(Span<byte> destination)
    {
        if (destination.Length < Width * Height * 4)
            throw new ArgumentException($"{destination.Length} bytes given; {this} has {Width * Height * 4}", nameof(destination));
        Graphics.Device.Read(Live, new RectInt(0, 0, Width, Height), destination[..(Width * Height * 4)]);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Clear(Color color) => Graphics.Device.Clear(Live, color);

    /// <summary>The texture's layout as raw texture bytes (what a read-back in its own format gives).</summary>
    public TextureFormat TextureFormat => Format switch
    {
        RenderTextureFormat.RGBA32 => TextureFormat.RGBA32,
        RenderTextureFormat.BGRA32 => TextureFormat.BGRA32,
        _ => TextureFormat.ARGB32,
    };
}

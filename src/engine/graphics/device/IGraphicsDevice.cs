namespace Orvane;

/// <summary>
/// What the textures, blits, cameras and the screen need of a GPU. Chosen once per engine start by the backend:
/// the window gives the raylib (OpenGL) device, headless the CPU device. All pixel data crossing this interface is
/// RGBA 8-bit, rows bottom first, except YUV pictures going in. Every write into a texture marks it changed (<see cref="DeviceTexture.Version"/>).
/// Main thread only.
/// </summary>
internal interface IGraphicsDevice : IDisposable
{
    /// <summary>The graphics API of the device.</summary>
    GraphicsDeviceType Type { get; }

    /// <summary>A new texture, all pixels transparent black.</summary>
    DeviceTexture Create(int width, int height, bool renderTarget);

    /// <summary>Releases the storage.</summary>
    void Release(DeviceTexture texture);

    /// <summary>Sets how drawing samples the texture (blits always sample the nearest texel).</summary>
    void SetFilter(DeviceTexture texture, FilterMode mode);

    /// <summary>Replaces every pixel (width x height x 4 bytes).</summary>
    void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Replaces every pixel with a limited-range YUV picture in the <see cref="Yuv420"/> layout, or with each
    /// plane's rows top first (topRowFirst). The texture shows, copies and reads back as the RGB the matrix gives,
    /// whichever way the device keeps it.
    /// </summary>
    void UploadYuv420(DeviceTexture texture, ReadOnlySpan<byte> planes, YuvMatrix matrix, bool topRowFirst);

    /// <summary>Copies every pixel out (width x height x 4 bytes).</summary>
    void Download(DeviceTexture texture, Span<byte> rgba);

    /// <summary>
    /// Copy of the whole source, nearest sampling, replacing the destination's pixels in an area (bottom-left origin;
    /// null is the whole destination); optionally mirrored top to bottom and tinted.
    /// </summary>
    void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint, RectInt? area = null);

    /// <summary>Fills a render target with one colour.</summary>
    void Clear(DeviceTexture target, Color32 color);

    /// <summary>Reads a rectangle (bottom-left origin) of a render target, or of the screen when null.</summary>
    void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba);

    /// <summary>Draws a range of renderer draws into a render target as seen from a view (its viewport cleared first when asked).</summary>
    void DrawMeshes(IReadOnlyList<MeshDraw> draws, int first, int count, DeviceTexture target, in MeshView view);

    /// <summary>Draws a whole recorded frame on the screen: its clear colour, then its steps in order.</summary>
    void DrawScreen(ScreenFrame frame);

    /// <summary>Copies the screen as drawn so far into a render target (scaled by nearest sampling when sizes differ).</summary>
    void CopyScreen(DeviceTexture destination);
}

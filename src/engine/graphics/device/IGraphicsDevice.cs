using System.Numerics;

namespace Orvane;

/// <summary>
/// What the textures, blits, the painter and the renderers need of a GPU. Chosen once per engine start by the
/// backend: the window gives the raylib (OpenGL) device, headless the CPU device. All pixel data crossing this
/// interface is RGBA 8-bit, rows bottom first. Main thread only.
/// </summary>
internal interface IGraphicsDevice : IDisposable
{
    /// <summary>The graphics API reported to callers.</summary>
    GraphicsDeviceType Type { get; }

    /// <summary>Whether asynchronous read-back requests can be served.</summary>
    bool SupportsAsyncReadback { get; }

    /// <summary>True when drawing (painter, renderers) reaches a picture; false headless.</summary>
    bool Draws { get; }

    /// <summary>A new texture, all pixels transparent black.</summary>
    DeviceTexture Create(int width, int height, bool renderTarget);

    /// <summary>Releases the storage.</summary>
    void Release(DeviceTexture texture);

    /// <summary>Replaces every pixel (width x height x 4 bytes).</summary>
    void Upload(DeviceTexture texture, ReadOnlySpan<byte> rgba);

    /// <summary>Copies every pixel out (width x height x 4 bytes).</summary>
    void Download(DeviceTexture texture, Span<byte> rgba);

    /// <summary>Full-surface copy, nearest sampling, replacing the destination; optionally mirrored top to bottom and tinted.</summary>
    void Blit(DeviceTexture source, DeviceTexture destination, bool flip, Color32 tint);

    /// <summary>Fills a render target with one colour.</summary>
    void Clear(DeviceTexture target, Color32 color);

    /// <summary>Reads a rectangle (bottom-left origin) of a render target, or of the screen when null.</summary>
    void Read(DeviceTexture? source, RectInt rect, Span<byte> rgba);

    /// <summary>
    /// Draws one quad on the screen: corners in screen pixels (top-left origin) in the order top-left,
    /// bottom-left, bottom-right, top-right, each with its texture coordinate (v = 0 at the bottom row);
    /// a null texture fills with the tint. Alpha-blended.
    /// </summary>
    void DrawQuad(DeviceTexture? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uv, Color32 tint);

    /// <summary>Restricts screen drawing to a rectangle (screen pixels, top-left origin); null lifts it.</summary>
    void SetClip(RectInt? clip);

    /// <summary>Draws the renderers onto the screen, seen from an eye looking at a target (vertical field of view in degrees).</summary>
    void DrawMeshes(IReadOnlyList<MeshDraw> draws, Vector3 eye, Vector3 target, float fieldOfView);
}

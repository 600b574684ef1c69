namespace Orvane;

/// <summary>
/// Base of all textures: a size and the graphics device's storage. Textures belong to the device of the engine
/// run that made them; a texture lives until <see cref="Destroy"/> or engine shut-down. Main thread only.
/// </summary>
public abstract class Texture
{
    static readonly Dictionary<IntPtr, Texture> byNativePtr_ = new();
    static int nextId_;

    private protected DeviceTexture storage_;
    private protected IGraphicsDevice device_;

    private protected Texture(int width, int height, bool renderTarget)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        device_ = Graphics.Device;
        storage_ = device_.Create(width, height, renderTarget);
        Id = Interlocked.Increment(ref nextId_);
        Graphics.Track(this);
        byNativePtr_[storage_.NativePtr] = this;
    }

    /// <summary>Width in pixels.</summary>
    public int Width => storage_.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => storage_.Height;

    /// <summary>A number unique to this texture in the process.</summary>
    public int Id { get; }

    /// <summary>Name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>True after <see cref="Destroy"/> or once the engine that made it shut down.</summary>
    public bool IsDestroyed => storage_.Released;

    /// <summary>The device's handle of the texture (the GL texture name with a window; an opaque number headless).</summary>
    public IntPtr GetNativeTexturePtr() => Live.NativePtr;

    /// <summary>The live texture behind a handle from <see cref="GetNativeTexturePtr"/>; null when there is none.</summary>
    public static Texture? FromNativeTexturePtr(IntPtr handle) =>
        byNativePtr_.TryGetValue(handle, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>Releases the device storage; the texture cannot be used afterwards.</summary>
    public void Destroy()
    {
        if (storage_.Released) return;
        if (RenderTexture.Active == this) RenderTexture.Active = null;
        Release();
        Graphics.Untrack(this);
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";

    /// <summary>The storage, checked to be alive.</summary>
    internal DeviceTexture Live =>
        storage_.Released ? throw new ObjectDisposedException(ToString(), "the texture was destroyed or its engine shut down") : storage_;

    /// <summary>Replaces the storage with a new one of another size (contents transparent black).</summary>
    private protected void Recreate(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        var renderTarget = Live.IsRenderTarget;
        Release();
        device_ = Graphics.Device;
        storage_ = device_.Create(width, height, renderTarget);
        byNativePtr_[storage_.NativePtr] = this;
    }

    /// <summary>Called by engine shut-down for every texture still alive.</summary>
    internal void Release()
    {
        if (storage_.Released) return;
        byNativePtr_.Remove(storage_.NativePtr);
        device_.Release(storage_);
        storage_.Released = true;
    }
}

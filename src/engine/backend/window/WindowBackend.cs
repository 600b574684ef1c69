using Raylib_cs;

namespace Orvane;

/// <summary>
/// A native window drawn with OpenGL through raylib. The window takes the aspect of the orientation (landscape
/// or portrait) scaled down to fit the display. raylib's own frame pacing is off: the engine paces. Escape is
/// only reported as a key (the back key), it does not close the window. When asked (<see cref="KeepLastFrame"/>)
/// the finished frame is copied aside before it is shown, so a screenshot can be written after the last frame.
/// Focus and minimising are reported to the engine at every poll (it pauses the application). Main thread only.
/// </summary>
public sealed class WindowBackend : IEngineBackend, IGraphicsBackend, IAudioBackend
{
    /// <summary>Tries at opening the window: covers an X server busy resetting after its previous client left.</summary>
    const int OpenAttempts = 3;

    static readonly TimeSpan openRetryDelay_ = TimeSpan.FromMilliseconds(200);

    static readonly Key[] keys_ = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly List<Key> held_ = new();
    int landscapeWidth_, landscapeHeight_;
    RenderTexture2D lastFrame_;
    bool hasFrame_, open_;
    StickyMouseButton? stickyMouse_;

    /// <inheritdoc />
    public string Name => "window";

    /// <inheritdoc />
    public bool IsHeadless => false;

    /// <inheritdoc />
    public int Width { get; private set; }

    /// <inheritdoc />
    public int Height { get; private set; }

    /// <inheritdoc />
    public void Open(EngineOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on: set DISPLAY (for example to an Xvfb server) or run headless");
        landscapeWidth_ = Math.Max(options.Width, options.Height);
        landscapeHeight_ = Math.Min(options.Width, options.Height);
        var (w, h) = Aspect(Screen.IsPortrait(Screen.Orientation));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        for (var attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(w, h, options.Title);
            if (Raylib.IsWindowReady()) break;
            if (attempt == OpenAttempts) throw new InvalidOperationException("the window could not be opened (no X connection or no OpenGL context)");
            // An X server that resets when its last client leaves drops connections made during the reset.
            Log.Warning($"the window did not open (attempt {attempt} of {OpenAttempts}); trying again");
            Thread.Sleep(openRetryDelay_);
        }
        open_ = true;
        stickyMouse_ = StickyMouseButton.Open();
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        Fit(w, h);
        Log.Info($"window {Width}x{Height} ({Rlgl.GetVersion()})");
    }

    /// <inheritdoc />
    public bool Poll()
    {
        if (Raylib.WindowShouldClose()) return false;
        Engine.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        held_.Clear();
        foreach (var k in keys_) if (Raylib.IsKeyDown((KeyboardKey)k)) held_.Add(k);
        Input.SetKeys(held_);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        Input.SetMouse(Raylib.GetMousePosition(), held, stickyMouse_?.TappedSinceLastPoll(held) ?? false);
        return true;
    }

    /// <inheritdoc />
    public void ApplyOrientation(bool portrait)
    {
        if (!open_) return;
        var (w, h) = Aspect(portrait);
        Fit(w, h);
    }

    /// <inheritdoc />
    public void BeginDraw() => Raylib.BeginDrawing();

    /// <inheritdoc />
    public void Present()
    {
        if (KeepLastFrame) CopyLastFrame();
        Raylib.EndDrawing();
    }

    /// <inheritdoc />
    public void SkipPresent() => Raylib.PollInputEvents();

    /// <summary>
    /// Copy each finished frame aside for <see cref="SaveScreenshot"/>: a full-screen GPU copy per frame into a
    /// window-sized render texture, so it is off (and the texture not made) unless a screenshot will be wanted. Set it
    /// before the frames to be captured.
    /// </summary>
    public bool KeepLastFrame
    {
        get => keepLastFrame_;
        set
        {
            keepLastFrame_ = value;
            if (value && open_ && lastFrame_.Id == 0) lastFrame_ = Raylib.LoadRenderTexture(Width, Height);
        }
    }

    bool keepLastFrame_;

    /// <summary>The back buffer is undefined once shown, so the frame is copied before the swap.</summary>
    void CopyLastFrame()
    {
        Rlgl.DrawRenderBatchActive();
        GlGraphicsDevice.BlitFramebuffer(0, lastFrame_.Id, Width, Height, Width, Height);
        hasFrame_ = true;
    }

    /// <inheritdoc />
    public unsafe bool SaveScreenshot(string path)
    {
        if (!hasFrame_)
        {
            Log.Error(KeepLastFrame ? "screenshot: no frame was drawn yet" : "screenshot: the window keeps no frame (set KeepLastFrame before the frames)");
            return false;
        }
        var pixels = Rlgl.ReadTexturePixels(lastFrame_.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null) return false;
        var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            // GL rows are bottom first; a screen has no transparency.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return Raylib.ExportImage(image, path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!open_) return;
        open_ = false;
        if (lastFrame_.Id != 0) Raylib.UnloadRenderTexture(lastFrame_);
        lastFrame_ = default;
        Raylib.CloseWindow();
    }

    IGraphicsDevice IGraphicsBackend.CreateGraphicsDevice() => new GlGraphicsDevice();

    bool IAudioBackend.HasSoundDevice => SoundHardware.IsPresent();

    IAudioOutputDevice? IAudioBackend.OpenSoundDevice() => RaylibAudioDevice.TryOpen(out var device) ? device : null;

    (int w, int h) Aspect(bool portrait) => portrait ? (landscapeHeight_, landscapeWidth_) : (landscapeWidth_, landscapeHeight_);

    /// <summary>Sizes the window to the aspect, scaled down to fit the display, and remakes the frame copy (when one is kept).</summary>
    void Fit(int w, int h)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var scale = mw > 0 && mh > 0 ? Math.Min(1f, Math.Min((float)mw / w, (float)mh / h)) : 1f;
        int fw = Math.Max(1, (int)(w * scale)), fh = Math.Max(1, (int)(h * scale));
        if (fw != Raylib.GetScreenWidth() || fh != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fw, fh);
        Width = fw;
        Height = fh;
        if (lastFrame_.Id != 0) Raylib.UnloadRenderTexture(lastFrame_);
        lastFrame_ = KeepLastFrame ? Raylib.LoadRenderTexture(fw, fh) : default;
        hasFrame_ = false;
    }
}

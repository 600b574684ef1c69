namespace Orvane;

/// <summary>No window: a virtual surface of the configured size. Graphics run on CPU textures.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    int landscapeWidth_ = 1280, landscapeHeight_ = 720;
    bool portrait_;

    /// <inheritdoc />
    public string Name => "headless";

    /// <inheritdoc />
    public bool IsHeadless => true;

    /// <inheritdoc />
    public int Width => portrait_ ? landscapeHeight_ : landscapeWidth_;

    /// <inheritdoc />
    public int Height => portrait_ ? landscapeWidth_ : landscapeHeight_;

    /// <inheritdoc />
    public void Open(EngineOptions options)
    {
        landscapeWidth_ = Math.Max(options.Width, options.Height);
        landscapeHeight_ = Math.Min(options.Width, options.Height);
        portrait_ = Screen.IsPortrait(Screen.Orientation);
    }

    /// <inheritdoc />
    public bool Poll() => true;

    /// <inheritdoc />
    public void ApplyOrientation(bool portrait) => portrait_ = portrait;

    /// <inheritdoc />
    public void BeginDraw() { }

    /// <inheritdoc />
    public void Present() { }

    /// <inheritdoc />
    public void SkipPresent() { }

    /// <inheritdoc />
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc />
    public void Dispose() { }
}

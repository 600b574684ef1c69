namespace Orvane;

/// <summary>The graphics API the engine draws with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>No GPU: textures live in CPU memory (headless).</summary>
    Null = 4,

    /// <summary>Desktop OpenGL (the window backend).</summary>
    OpenGLCore = 17,

    /// <summary>OpenGL ES 3 (mobile devices; a setting may report it to exercise that path).</summary>
    OpenGLES3 = 11,

    /// <summary>Metal; never reported on this desktop, named so callers can test for it.</summary>
    Metal = 16,
}

namespace Orvane;

/// <summary>The graphics API the engine draws with.</summary>
public enum GraphicsDeviceType
{
    /// <summary>Direct3D 11; never the device here, reported by a setting so callers' rules for it can be tested.</summary>
    Direct3D11 = 2,

    /// <summary>Direct3D 12; reported by a setting only.</summary>
    Direct3D12 = 18,

    /// <summary>Vulkan; reported by a setting only.</summary>
    Vulkan = 21,

    /// <summary>No GPU: textures live in CPU memory (headless).</summary>
    Null = 4,

    /// <summary>Desktop OpenGL (the window backend).</summary>
    OpenGLCore = 17,

    /// <summary>OpenGL ES 3 (mobile devices; a setting may report it to exercise that path).</summary>
    OpenGLES3 = 11,

    /// <summary>Metal; never the device here, reported by a setting so callers' rules for it can be tested.</summary>
    Metal = 16,
}

using System.Runtime.CompilerServices;
using Orvane;

namespace Reelbridge.Capture;

/// <summary>
/// The media package's shader names: its flip shader, under which the capture (and content that asks by name)
/// finds it, is the engine's built-in flip program. Registered as the package loads.
/// </summary>
public static class MediaShaders
{
    /// <summary>The package's flip shader: mirrors its input top to bottom.</summary>
    public const string FLIP_NAME = "Reelbridge/Shaders/FlipShader";

#pragma warning disable CA2255 // the name must be known before anything of the package asks for it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Shader.RegisterName(FLIP_NAME, Shader.FlipName);
}

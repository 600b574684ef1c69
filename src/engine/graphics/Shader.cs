namespace Orvane;

/// <summary>
/// A built-in shader, found by name. The engine's shaders are fixed programs of the devices: the flip shader
/// mirrors its input top to bottom, the unlit one multiplies the main texture by the material colour.
/// </summary>
public sealed class Shader
{
    /// <summary>Name of the built-in flip shader.</summary>
    public const string FlipShaderName = "Reelbridge/Shaders/FlipShader";

    /// <summary>Name of the built-in unlit shader (main texture times colour), the renderers' default.</summary>
    public const string UnlitName = "Unlit/Texture";

    /// <summary>Name of the built-in six-sided skybox shader (the textures "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex").</summary>
    public const string SkyboxName = "Skybox/6 Sided";

    static readonly Dictionary<string, Shader> builtIn_ = new(StringComparer.Ordinal)
    {
        [FlipShaderName] = new(FlipShaderName, flips: true, tints: false),
        [UnlitName] = new(UnlitName, flips: false, tints: true),
        ["Unlit/Color"] = new("Unlit/Color", flips: false, tints: true),
        [SkyboxName] = new(SkyboxName, flips: false, tints: true),
    };

    Shader(string name, bool flips, bool tints)
    {
        Name = name;
        FlipsVertically = flips;
        Tints = tints;
    }

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>True when the output is the input mirrored top to bottom.</summary>
    internal bool FlipsVertically { get; }

    /// <summary>True when the output is multiplied by the material colour.</summary>
    internal bool Tints { get; }

    /// <summary>The built-in shader of that name; null and a warning line when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (builtIn_.TryGetValue(name, out var shader)) return shader;
        Log.Warning($"Shader.Find: no shader named \"{name}\"");
        return null;
    }

    /// <summary>Names of the built-in shaders.</summary>
    public static IEnumerable<string> BuiltInNames => builtIn_.Keys;

    /// <summary>True when a built-in shader has that name (no warning).</summary>
    public static bool Exists(string name) => builtIn_.ContainsKey(name);

    /// <inheritdoc />
    public override string ToString() => Name;
}

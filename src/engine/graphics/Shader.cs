namespace Orvane;

/// <summary>
/// A built-in shader, found by name. The engine's shaders are fixed programs of the devices: the flip shader
/// mirrors its input top to bottom, the unlit one multiplies the main texture by the material colour. A package
/// can give a built-in shader a name of its own (<see cref="RegisterName"/>), so the engine names no product.
/// </summary>
public sealed class Shader
{
    /// <summary>Name of the built-in flip shader.</summary>
    public const string FlipName = "Orvane/Flip";

    /// <summary>Name of the built-in unlit shader (main texture times colour), the renderers' default.</summary>
    public const string UnlitName = "Unlit/Texture";

    /// <summary>Name of the built-in six-sided skybox shader (the textures "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex").</summary>
    public const string SkyboxName = "Skybox/6 Sided";

    static readonly Dictionary<string, Shader> builtIn_ = new(StringComparer.Ordinal)
    {
        [FlipName] = new(FlipName, flips: true, tints: false),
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
        lock (builtIn_)
            if (builtIn_.TryGetValue(name, out var shader)) return shader;
        Log.Warning($"Shader.Find: no shader named \"{name}\"");
        return null;
    }

    /// <summary>
    /// Makes the built-in shader <paramref name="builtInName"/> found under <paramref name="name"/> as well, by
    /// <see cref="Find"/> and as a built-in resource. Any thread (packages call it as they load).
    /// </summary>
    /// <exception cref="ArgumentException">no built-in shader has builtInName, or name stands for another shader.</exception>
    public static void RegisterName(string name, string builtInName)
    {
        Shader? shader;
        lock (builtIn_)
        {
            if (!builtIn_.TryGetValue(builtInName, out shader)) throw new ArgumentException($"no built-in shader named \"{builtInName}\"", nameof(builtInName));
            if (builtIn_.TryGetValue(name, out var other) && other != shader) throw new ArgumentException($"\"{name}\" names the shader \"{other.Name}\" already", nameof(name));
            builtIn_[name] = shader;
        }
        Resources.Register(name, () => shader);
    }

    /// <summary>Names of the built-in shaders (the names packages gave them included).</summary>
    public static IEnumerable<string> BuiltInNames
    {
        get
        {
            lock (builtIn_) return builtIn_.Keys.ToArray();
        }
    }

    /// <summary>True when a built-in shader has that name (no warning).</summary>
    public static bool Exists(string name)
    {
        lock (builtIn_) return builtIn_.ContainsKey(name);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}

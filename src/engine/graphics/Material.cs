namespace Orvane;

/// <summary>A shader with its values: a colour, a main texture and other named textures.</summary>
public sealed class Material
{
    /// <summary>Property name of the main texture.</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>Property name of the colour.</summary>
    public const string ColorName = "_Color";

    readonly Dictionary<string, Texture?> textures_ = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors_ = new(StringComparer.Ordinal);

    /// <summary>A material of the shader, white, without textures.</summary>
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of another material's shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Color = source.Color;
        Name = source.Name;
        foreach (var (k, v) in source.textures_) textures_[k] = v;
        foreach (var (k, v) in source.colors_) colors_[k] = v;
    }

    /// <summary>The shader.</summary>
    public Shader Shader { get; set; }

    /// <summary>Name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>The colour (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture (the "_MainTex" property).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>Sets a named texture.</summary>
    public void SetTexture(string name, Texture? texture) => textures_[name] = texture;

    /// <summary>A named texture, or null.</summary>
    public Texture? GetTexture(string name) => textures_.GetValueOrDefault(name);

    /// <summary>Every texture property set (the main texture included), for writers.</summary>
    internal IReadOnlyDictionary<string, Texture?> Textures => textures_;

    /// <summary>Every named colour set besides <see cref="Color"/>, for writers.</summary>
    internal IReadOnlyDictionary<string, Color> Colors => colors_;

    /// <summary>True when the material has that texture property set.</summary>
    public bool HasTexture(string name) => textures_.ContainsKey(name);

    /// <summary>Sets a named colour ("_Color" is <see cref="Color"/>).</summary>
    public void SetColor(string name, Color color)
    {
        if (name == ColorName) Color = color;
        else colors_[name] = color;
    }

    /// <summary>A named colour ("_Color" is <see cref="Color"/>); white when unset.</summary>
    public Color GetColor(string name) => name == ColorName ? Color : colors_.GetValueOrDefault(name, Color.White);
}

namespace Orvane;

/// <summary>
/// Draws one simple mesh at its object's transform by the cameras (the default camera when none draws on the screen), coloured by its material's colour
/// (the quad also shows the main texture). Enough for a video screen or an avatar drawn from its bones.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh drawn.</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;

    /// <summary>Colour and main texture; null draws white.</summary>
    public Material? Material;

    /// <inheritdoc />
    protected override void OnEnable() => DefaultView.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => DefaultView.Remove(this);

    internal MeshDraw ToDraw()
    {
        var texture = Material?.MainTexture is { IsDestroyed: false } t ? t.Live : null;
        return new(Mesh, Transform.LocalToWorld, Material?.Color ?? Color.White, texture, texture?.Version ?? 0, default);
    }
}

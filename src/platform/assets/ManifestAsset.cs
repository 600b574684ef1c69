namespace Orvane.Platform.Assets;

/// <summary>An asset location and the package file that holds it.</summary>
public sealed record ManifestAsset
{
    /// <summary>Location by which content code loads the asset ("Assets/GameRes/...").</summary>
    public required string Location { get; init; }

    /// <summary>Name of the <see cref="ManifestFile"/> holding it (a bundle, or the raw file itself).</summary>
    public required string File { get; init; }
}

namespace AotDll;

/// <summary>Configuration record "BuildinFileManifest": the package files shipped inside the app.</summary>
public sealed class BuildinFileManifest
{
    /// <summary>File names.</summary>
    public List<string> BuildinFiles { get; set; } = [];
}

namespace Orvane;

/// <summary>
/// Built-in scenes by name from the resource folders: "EmptyScene" is the file "EmptyScene.orvane" or
/// "Scenes/EmptyScene.orvane" under a resource folder. (Scenes built by code use <see cref="SceneManager.RegisterBuiltIn"/>.)
/// </summary>
public sealed class BuiltInSceneSource : ISceneSource
{
    /// <summary>The scene file for a built-in scene name, or null.</summary>
    public static string? Find(string name) =>
        name.EndsWith(Resources.SceneExtension, StringComparison.OrdinalIgnoreCase)
            ? null
            : Resources.FindFile(name, Resources.SceneExtension) ?? Resources.FindFile("Scenes/" + name, Resources.SceneExtension);

    /// <inheritdoc />
    public bool CanLoad(string location) => Find(location) is not null;

    /// <inheritdoc />
    public void Populate(string location)
    {
        var path = Find(location) ?? throw new SceneFileException(location, "", "the built-in scene file is gone");
        SceneFiles.Populate(path);
    }
}

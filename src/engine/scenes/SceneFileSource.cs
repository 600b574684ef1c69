namespace Orvane;

/// <summary>Scenes from ".orvane" file paths. A file that cannot be loaded fails the load with a <see cref="SceneFileException"/>.</summary>
public sealed class SceneFileSource : ISceneSource
{
    /// <inheritdoc />
    public bool CanLoad(string location) => location.EndsWith(Resources.SceneExtension, StringComparison.OrdinalIgnoreCase);

    /// <inheritdoc />
    public void Populate(string location) => SceneFiles.Populate(location);
}

namespace Orvane;

/// <summary>Something that can fill a new scene for a location (built-in scenes, scene files, resource packages).</summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the location.</summary>
    bool CanLoad(string location);

    /// <summary>Creates the scene's objects; they land in <see cref="SceneManager.ActiveScene"/>, which is the new scene.
    /// Throw to fail the load: the half-built scene is then thrown away.</summary>
    void Populate(string location);
}

namespace Reelbridge.App.Demos.Samples;

/// <summary>
/// One scene of the samples menu. Every concrete implementation in the app is an entry: a new sample adds a class,
/// nothing else. The menu gives the scene its back button; <see cref="Build"/> fills the rest.
/// </summary>
internal interface ISampleScene
{
    /// <summary>The built-in scene's name, also the menu button's label.</summary>
    string SceneName { get; }

    /// <summary>What it shows, in one line (Chinese and English).</summary>
    string Caption { get; }

    /// <summary>True for a UI scene on the plain background; false lets the cameras and renderers show through.</summary>
    bool Opaque { get; }

    /// <summary>Creates the scene's objects (the new scene is active).</summary>
    void Build();
}

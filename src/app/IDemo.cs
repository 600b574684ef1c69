namespace Reelbridge.App;

/// <summary>A runnable example scene (`--demo NAME`); <see cref="DemoCatalog"/> finds the implementations in the app.</summary>
internal interface IDemo
{
    /// <summary>Name given to --demo.</summary>
    string Name { get; }

    /// <summary>One line for --list-demos.</summary>
    string Description { get; }

    /// <summary>
    /// Before the engine starts, with the demo's settings made: starts work that can run while the window and the GL
    /// context are made (nothing by default). <see cref="Build"/> follows once the engine runs.
    /// </summary>
    void Prepare() { }

    /// <summary>
    /// The pack step (--prepare-content), without an engine: makes the demo's media in the streaming-assets folder
    /// where it is missing, so a run finds it shipped, and returns the files to name in the step's output (none by default).
    /// </summary>
    IReadOnlyList<string> PrepareContent(string streamingAssets) => [];

    /// <summary>Creates the demo's objects in the active scene.</summary>
    void Build();
}

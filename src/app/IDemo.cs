namespace Reelbridge.App;

/// <summary>A runnable example scene (`--demo NAME`); <see cref="DemoCatalog"/> finds the implementations in the app.</summary>
public interface IDemo
{
    /// <summary>Name given to --demo.</summary>
    string Name { get; }

    /// <summary>One line for --list-demos.</summary>
    string Description { get; }

    /// <summary>Creates the demo's objects in the active scene.</summary>
    void Build();
}

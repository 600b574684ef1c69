namespace Orvane;

/// <summary>A runnable example scene (`--demo NAME`); the app finds implementations by reflection.</summary>
public interface IDemo
{
    /// <summary>Name given to --demo.</summary>
    string Name { get; }

    /// <summary>One line for --list-demos.</summary>
    string Description { get; }

    /// <summary>Creates the demo's objects in the active scene.</summary>
    void Build();
}

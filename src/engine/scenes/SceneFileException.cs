namespace Orvane;

/// <summary>A scene or template file that cannot be loaded; the message names the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Creates the error for a file, a place in it (JSON path, object id; may be empty) and the problem.</summary>
    public SceneFileException(string file, string place, string problem, Exception? inner = null)
        : base(place.Length == 0 ? $"Scene file '{file}': {problem}" : $"Scene file '{file}', {place}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file (as it was named to the loader).</summary>
    public string File { get; }

    /// <summary>Where in the file: object id, component and JSON path, or line and byte for syntax errors.</summary>
    public string Place { get; }

    /// <summary>What is wrong.</summary>
    public string Problem { get; }
}

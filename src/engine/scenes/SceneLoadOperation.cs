namespace Orvane;

/// <summary>A scene load in progress; done once the new scene's objects exist and their creation callbacks ran.</summary>
public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string location) => Location = location;

    /// <summary>What is being loaded.</summary>
    public string Location { get; }

    /// <inheritdoc />
    public bool IsDone { get; internal set; }

    /// <summary>Set when the load failed; the previous scene then stays.</summary>
    public string? Error { get; internal set; }

    /// <summary>The loaded scene.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Load priority (higher first when several are queued).</summary>
    public int Priority { get; set; }

    /// <summary>Raised on the main thread when done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

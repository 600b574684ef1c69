using System.Text;

namespace Orvane.Platform.Processes;

/// <summary>
/// What to start: a program and its arguments, never through a shell. <see cref="Arguments"/> reach the
/// program as they are; <see cref="ArgumentLine"/> is the alternative for callers whose contract is one
/// argument text (split by the runtime's own rules, still without a shell). Setting both is an error.
/// </summary>
public sealed class ChildProcessStart
{
    /// <summary>A program name looked up on the search path, or a path to one.</summary>
    public required string Program { get; init; }

    /// <summary>The arguments, each passed to the program as it is.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>All arguments as one text, for callers whose contract is a command line; null when <see cref="Arguments"/> is used.</summary>
    public string? ArgumentLine { get; init; }

    /// <summary>The standard streams the parent takes over.</summary>
    public ChildStreams Redirect { get; init; }

    /// <summary>Variables set for the child on top of the parent's environment.</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    /// <summary>Encoding of the redirected output and error text.</summary>
    public Encoding TextEncoding { get; init; } = Encoding.UTF8;
}

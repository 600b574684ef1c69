namespace Orvane.Tracking.Runtime;

/// <summary>How model sessions run.</summary>
public sealed record InferenceSettings
{
    /// <summary>Threads one session may use inside an operator. One by default: on a busy machine the runtime's own default was measured twice as slow.</summary>
    public int IntraOpThreads { get; init; } = 1;

    /// <summary>Asks for a GPU provider; where none exists the session runs on the CPU and the log says so once.</summary>
    public bool PreferGpu { get; init; }
}

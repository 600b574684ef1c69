namespace Orvane;

/// <summary>Something a routine can wait for: it resumes in the first frame where <see cref="IsDone"/> is true.</summary>
public interface IOperation
{
    /// <summary>True once the operation has finished (successfully or not).</summary>
    bool IsDone { get; }
}

namespace Orvane;

/// <summary>Routine yield: resume in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IOperation
{
    /// <inheritdoc />
    public bool IsDone => !condition();
}

namespace Orvane;

/// <summary>Routine yield: resume in the first frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IOperation
{
    /// <inheritdoc />
    public bool IsDone => condition();
}

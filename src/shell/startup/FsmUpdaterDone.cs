namespace AotDll;

/// <summary>The patch is complete; the operation sees this state and completes.</summary>
public sealed class FsmUpdaterDone : PatchState
{
    /// <inheritdoc />
    public override void OnEnter()
    {
    }
}

namespace AotDll;

/// <summary>The download ended; on to the cache clean-up at once.</summary>
public sealed class FsmDownloadPackageOver : PatchState
{
    /// <inheritdoc />
    public override void OnEnter() => Machine.ChangeState<FsmClearPackageCache>();
}

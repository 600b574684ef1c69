using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Removes the cache files the new manifest does not use.</summary>
public sealed class FsmClearPackageCache : PatchState
{
    private ClearUnusedCacheFilesOperation? _operation;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中！");
        _operation = Package.ClearUnusedCacheFilesAsync();
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (_operation is not { IsDone: true } operation)
        {
            return;
        }
        _operation = null;
        if (operation.Status != EOperationStatus.Succeed)
        {
            // Stale files only cost disk space; the patch still counts as done.
            Log.Warning(operation.Error);
        }
        Machine.ChangeState<FsmUpdaterDone>();
    }
}

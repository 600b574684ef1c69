using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Requests the newest package version.</summary>
public sealed class FsmUpdatePackageVersion : PatchState
{
    private UpdatePackageVersionOperation? _operation;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中!");
        _operation = Package.UpdatePackageVersionAsync(appendTimeTicks: true, timeout: 60);
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (_operation is not { IsDone: true } operation)
        {
            return;
        }
        _operation = null;
        if (operation.Status == EOperationStatus.Succeed)
        {
            Machine.SetBlackboardValue("PackageVersion", operation.PackageVersion);
            Machine.ChangeState<FsmUpdatePackageManifest>();
        }
        else
        {
            Log.Warning(operation.Error);
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage(operation.Error ?? string.Empty);
        }
    }

    /// <inheritdoc />
    public override void SendFault(string error) => PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage(error);
}

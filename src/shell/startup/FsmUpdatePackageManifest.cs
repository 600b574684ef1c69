using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Requests (and verifies) the manifest of the version found.</summary>
public sealed class FsmUpdatePackageManifest : PatchState
{
    private UpdatePackageManifestOperation? _operation;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中!");
        var version = (string)Machine.GetBlackboardValue("PackageVersion")!;
        _operation = Package.UpdatePackageManifestAsync(version, savePackageVersion: true, timeout: 60);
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
            Machine.ChangeState<FsmCreatePackageDownloader>();
        }
        else
        {
            Log.Warning(operation.Error);
            PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage(operation.Error ?? string.Empty);
        }
    }

    /// <inheritdoc />
    public override void SendFault(string error) => PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage(error);
}

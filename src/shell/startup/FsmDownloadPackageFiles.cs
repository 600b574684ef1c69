using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Runs the downloader; on failure it stays here (the error event has asked the user).</summary>
public sealed class FsmDownloadPackageFiles : PatchState
{
    private ResourceDownloaderOperation? _downloader;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中！");
        var downloader = (ResourceDownloaderOperation)Machine.GetBlackboardValue("Downloader")!;
        downloader.OnDownloadErrorCallback = PatchEventDefine.WebFileDownloadFailed.SendEventMessage;
        downloader.OnDownloadProgressCallback = PatchEventDefine.DownloadProgressUpdate.SendEventMessage;
        downloader.BeginDownload();
        _downloader = downloader;
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (_downloader is not { IsDone: true } downloader)
        {
            return;
        }
        _downloader = null;
        if (downloader.Status == EOperationStatus.Succeed)
        {
            Machine.ChangeState<FsmDownloadPackageOver>();
        }
    }

    /// <inheritdoc />
    public override void OnExit()
    {
        // A retry leaves this state while a download may still run; stop it so two never overlap.
        if (_downloader is { IsDone: false } running)
        {
            running.CancelDownload();
        }
        _downloader = null;
    }
}

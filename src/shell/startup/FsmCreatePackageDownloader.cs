/*
 * Entry only raises a flag; the first update after it reads the "Tag" blackboard value, creates
 * the downloader and stores it under "Downloader", where FsmDownloadPackageFiles picks it up. With
 * nothing to download the machine goes straight to FsmUpdaterDone, which also skips the cache
 * clean-up.
 */
using Orvane;

namespace AotDll;

/// <summary>Creates the downloader for the tags (or for all files) one frame after entry.</summary>
public sealed class FsmCreatePackageDownloader : PatchState
{
    private const int DownloadingMaxNumber = 10;
    private const int FailedTryAgain = 3;
    private const int TimeoutSeconds = 60;

    private bool _waiting;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中");
        _waiting = true;
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (!_waiting)
        {
            return;
        }
        // Lowered before the work, so a further update in this state cannot create a second
        // downloader.
        _waiting = false;
        var tags = (string[]?)Machine.GetBlackboardValue("Tag");
        var downloader = tags is null
            ? Package.CreateResourceDownloader(DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds)
            : Package.CreateResourceDownloader(tags, DownloadingMaxNumber, FailedTryAgain, TimeoutSeconds);
        Machine.SetBlackboardValue("Downloader", downloader);
        if (downloader.TotalDownloadCount == 0)
        {
            Log.Info("Not found any download files !");
            Machine.ChangeState<FsmUpdaterDone>();
        }
        else
        {
            Machine.ChangeState<FsmDownloadPackageFiles>();
        }
    }
}

namespace Orvane.Platform.Assets;

/// <summary>
/// Downloads the package files that are neither cached nor built in. Totals are known at creation;
/// progress and error callbacks run on the main thread (progress at most once per frame). Each file is
/// checked against the manifest before it enters the cache; the first file that fails all its retries is
/// reported once through the error callback and ends the download as failed.
/// </summary>
public sealed class ResourceDownloaderOperation : AssetOperation
{
    /// <summary>Progress callback: total count, current count, total bytes, current bytes.</summary>
    public delegate void DownloadProgress(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

    /// <summary>Error callback: file name and error text.</summary>
    public delegate void DownloadError(string fileName, string error);

    private readonly FileDownloadBatch batch_;
    private int progressPosted_;

    internal ResourceDownloaderOperation(ResourcePackage package, IReadOnlyList<ManifestFile> files, DownloadLimits limits)
    {
        var remote = package.Remote!;
        batch_ = new FileDownloadBatch(files, package.Cache!, remote.GetRemoteMainURL, remote.GetRemoteFallbackURL, limits);
        TotalDownloadCount = batch_.TotalCount;
        TotalDownloadBytes = batch_.TotalBytes;
        batch_.ProgressChanged += PostProgress;
        batch_.FileFailed += (file, error) => MainThread.Post(() => Contained(() =>
        {
            Log.Warning($"{package.PackageName}: {file} failed to download after {limits.Retries} retries: {error}");
            OnDownloadErrorCallback?.Invoke(file, error);
        }));
        batch_.Finished += (ok, error) => MainThread.Post(() => Contained(() => Finish(ok, error)));
    }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>Bytes to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files downloaded and checked so far (as of the last progress callback).</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes downloaded so far (as of the last progress callback).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Called on the main thread when the figures change.</summary>
    public DownloadProgress? OnDownloadProgressCallback { get; set; }

    /// <summary>Called on the main thread for the file that failed.</summary>
    public DownloadError? OnDownloadErrorCallback { get; set; }

    /// <summary>Starts the download.</summary>
    public void BeginDownload() => AssetSystem.StartOperation(this);

    /// <summary>Stops the download; it ends as failed.</summary>
    public void CancelDownload() => batch_.Cancel();

    /// <inheritdoc />
    protected override void OnStart() => batch_.Start();

    internal override void Abort()
    {
        batch_.Dispose();
        base.Abort();
    }

    private void PostProgress()
    {
        if (Interlocked.Exchange(ref progressPosted_, 1) == 0)
        {
            MainThread.Post(() => Contained(ReportProgress));
        }
    }

    private void ReportProgress()
    {
        Volatile.Write(ref progressPosted_, 0);
        if (IsDone)
        {
            return;
        }
        CurrentDownloadCount = batch_.CurrentCount;
        CurrentDownloadBytes = batch_.CurrentBytes;
        Progress = TotalDownloadBytes == 0 ? 1f : (float)CurrentDownloadBytes / TotalDownloadBytes;
        OnDownloadProgressCallback?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
    }

    private void Finish(bool ok, string error)
    {
        if (ok)
        {
            ReportProgress();
            Succeed();
        }
        else
        {
            Fail(error);
        }
    }
}

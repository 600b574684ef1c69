namespace Orvane.Platform.Assets;

/// <summary>Removes the cached files, manifests and leftovers the active manifest does not use.</summary>
public sealed class ClearUnusedCacheFilesOperation : AssetOperation
{
    private readonly ResourcePackage _package;

    internal ClearUnusedCacheFilesOperation(ResourcePackage package) => _package = package;

    /// <summary>Number of files removed.</summary>
    public int RemovedCount { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_package.Manifest is not { } manifest || _package.Cache is not { } cache)
        {
            Fail($"{_package.PackageName} has no active manifest");
            return;
        }
        RunOnWorker($"CacheClear-{_package.PackageName}", () => cache.RemoveUnused(manifest), (removed, error) =>
        {
            if (error is not null)
            {
                Fail(error);
                return;
            }
            RemovedCount = removed;
            Succeed();
        });
    }
}

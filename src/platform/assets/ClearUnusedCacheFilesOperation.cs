/*
 * Runs the package cache's RemoveUnused on a worker thread and publishes the count on the main
 * thread, failing at once when the package has no manifest or cache.
 */
namespace Orvane.Platform.Assets;

/// <summary>Removes the cached files, manifests and leftovers the active manifest does not use.</summary>
public sealed class ClearUnusedCacheFilesOperation : AssetOperation
{
    private readonly ResourcePackage package_;

    internal ClearUnusedCacheFilesOperation(ResourcePackage package) => package_ = package;

    /// <summary>Number of files removed.</summary>
    public int RemovedCount { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (package_.Manifest is not { } manifest || package_.Cache is not { } cache)
        {
            Fail($"{package_.PackageName} has no active manifest");
            return;
        }
        // The worker keeps the manifest and cache read above, even if the package's properties
        // change meanwhile.
        RunOnWorker($"CacheClear-{package_.PackageName}", () => cache.RemoveUnused(manifest), (removed, error) =>
        {
            if (error is not null)
            {
                Fail(error);
                return;
            }
            // Set before Succeed, which raises Completed synchronously, so handlers read the final
            // count.
            RemovedCount = removed;
            Succeed();
        });
    }
}

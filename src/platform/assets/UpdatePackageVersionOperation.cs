/*
 * Downloads a package's small version file on a worker and publishes its trimmed text in
 * PackageVersion. OnStart builds the main and fallback URLs up front, and the worker turns to the
 * fallback only when the main request throws an IOException. The completion callback then reports
 * the error, refuses text that PackageCache.IsSafeName rejects, or succeeds.
 */
using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>Requests the newest version text of a package from the server (main, then fallback).</summary>
public sealed class UpdatePackageVersionOperation : AssetOperation
{
    private readonly ResourcePackage package_;
    private readonly bool appendTimeTicks_;
    private readonly TimeSpan timeout_;

    internal UpdatePackageVersionOperation(ResourcePackage package, bool appendTimeTicks, TimeSpan timeout)
    {
        package_ = package;
        appendTimeTicks_ = appendTimeTicks;
        timeout_ = timeout;
    }

    /// <summary>The version text, once succeeded.</summary>
    public string PackageVersion { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (package_.Remote is not { } remote)
        {
            Fail($"{package_.PackageName} is not initialised");
            return;
        }
        var file = PackageManifest.VersionFileName(package_.PackageName);
        // The ticks make every request unique, so no cache between app and server answers an old version.
        var query = appendTimeTicks_ ? $"?t={DateTime.Now.Ticks}" : string.Empty;
        // Both URLs share one query string, so equal base addresses stay equal with ticks appended
        // and the fallback filter below can detect that there is no second server to try.
        var main = remote.GetRemoteMainURL(file) + query;
        var fallback = remote.GetRemoteFallbackURL(file) + query;
        var abort = AssetSystem.Lifetime;
        RunOnWorker($"VersionRequest-{package_.PackageName}", () =>
        {
            byte[] bytes;
            try
            {
                bytes = AssetHttp.GetBytes(main, timeout_, maxBytes: 1024, abort);
            }
            catch (IOException) when (fallback != main)
            {
                bytes = AssetHttp.GetBytes(fallback, timeout_, maxBytes: 1024, abort);
            }
            // Trimming drops a line break at the end of the file, so "1.4.0\n" becomes "1.4.0"
            // before the name check.
            return Encoding.UTF8.GetString(bytes).Trim();
        }, (version, error) =>
        {
            if (error is not null)
            {
                Fail(error);
            }
            else if (!PackageCache.IsSafeName(version!))
            {
                Fail($"the server sent an unusable version text for {package_.PackageName}");
            }
            else
            {
                // Set before success is reported, so code reacting to success does not read the
                // initial empty text.
                PackageVersion = version!;
                Succeed();
            }
        });
    }
}

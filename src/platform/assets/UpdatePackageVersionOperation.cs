using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>Requests the newest version text of a package from the server (main, then fallback).</summary>
public sealed class UpdatePackageVersionOperation : AssetOperation
{
    private readonly ResourcePackage _package;
    private readonly bool _appendTimeTicks;
    private readonly TimeSpan _timeout;

    internal UpdatePackageVersionOperation(ResourcePackage package, bool appendTimeTicks, TimeSpan timeout)
    {
        _package = package;
        _appendTimeTicks = appendTimeTicks;
        _timeout = timeout;
    }

    /// <summary>The version text, once succeeded.</summary>
    public string PackageVersion { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_package.Remote is not { } remote)
        {
            Fail($"{_package.PackageName} is not initialised");
            return;
        }
        var file = PackageManifest.VersionFileName(_package.PackageName);
        // The ticks make every request unique, so no cache between app and server answers an old version.
        var query = _appendTimeTicks ? $"?t={DateTime.Now.Ticks}" : string.Empty;
        var main = remote.GetRemoteMainURL(file) + query;
        var fallback = remote.GetRemoteFallbackURL(file) + query;
        var abort = AssetSystem.Lifetime;
        RunOnWorker($"VersionRequest-{_package.PackageName}", () =>
        {
            byte[] bytes;
            try
            {
                bytes = AssetHttp.GetBytes(main, _timeout, maxBytes: 1024, abort);
            }
            catch (IOException) when (fallback != main)
            {
                bytes = AssetHttp.GetBytes(fallback, _timeout, maxBytes: 1024, abort);
            }
            return Encoding.UTF8.GetString(bytes).Trim();
        }, (version, error) =>
        {
            if (error is not null)
            {
                Fail(error);
            }
            else if (!PackageCache.IsSafeName(version!))
            {
                Fail($"the server sent an unusable version text for {_package.PackageName}");
            }
            else
            {
                PackageVersion = version!;
                Succeed();
            }
        });
    }
}

using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>
/// Makes the manifest of a version the package's active manifest: from the cache when a copy there still
/// verifies, else from the server. A manifest whose signature does not verify against the trusted key,
/// or that names another package or version, is refused.
/// </summary>
public sealed class UpdatePackageManifestOperation : AssetOperation
{
    private readonly ResourcePackage _package;
    private readonly string _version;
    private readonly bool _savePackageVersion;
    private readonly TimeSpan _timeout;

    internal UpdatePackageManifestOperation(ResourcePackage package, string version, bool savePackageVersion, TimeSpan timeout)
    {
        _package = package;
        _version = version;
        _savePackageVersion = savePackageVersion;
        _timeout = timeout;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_package.Remote is not { } remote || _package.Cache is not { } cache)
        {
            Fail($"{_package.PackageName} is not initialised");
            return;
        }
        if (AssetSystem.TrustedManifestKey is not { Length: > 0 } key)
        {
            Fail("no trusted manifest key is set; manifests cannot be verified");
            return;
        }
        if (!PackageCache.IsSafeName(_version))
        {
            Fail($"unusable version text \"{_version}\"");
            return;
        }
        var cached = cache.LoadManifest(_version);
        if (cached is { } copy && ManifestSignature.Verify(copy.Manifest, copy.Signature, key))
        {
            Accept(copy.Manifest, copy.Signature, fromCache: true);
            return;
        }
        var manifestName = PackageManifest.ManifestFileName(_package.PackageName, _version);
        var signatureName = PackageManifest.SignatureFileName(_package.PackageName, _version);
        var abort = AssetSystem.Lifetime;
        RunOnWorker($"ManifestRequest-{_package.PackageName}", () =>
        {
            (byte[], string) Fetch(Func<string, string> url) =>
                (AssetHttp.GetBytes(url(manifestName), _timeout, abort: abort), Encoding.ASCII.GetString(AssetHttp.GetBytes(url(signatureName), _timeout, 4096, abort)));
            try
            {
                return Fetch(remote.GetRemoteMainURL);
            }
            catch (IOException) when (remote.GetRemoteFallbackURL(manifestName) != remote.GetRemoteMainURL(manifestName))
            {
                return Fetch(remote.GetRemoteFallbackURL);
            }
        }, (result, error) =>
        {
            if (error is not null)
            {
                Fail(error);
                return;
            }
            var (bytes, signature) = result;
            if (!ManifestSignature.Verify(bytes, signature, key))
            {
                Fail($"the manifest of {_package.PackageName} version {_version} does not verify against the trusted key: refused");
                return;
            }
            Accept(bytes, signature, fromCache: false);
        });
    }

    private void Accept(byte[] bytes, string signature, bool fromCache)
    {
        PackageManifest manifest;
        try
        {
            manifest = PackageManifest.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            Fail(e.Message);
            return;
        }
        if (manifest.PackageName != _package.PackageName || manifest.PackageVersion != _version)
        {
            Fail($"the manifest is for {manifest.PackageName} {manifest.PackageVersion}, not {_package.PackageName} {_version}: refused");
            return;
        }
        if (!fromCache)
        {
            _package.Cache!.SaveManifest(_version, bytes, signature);
        }
        // Unchanged, the version is not written again: a warm start then runs from a read-only cache.
        if (_savePackageVersion && _package.Cache!.LoadActiveVersion() != _version)
        {
            _package.Cache!.SaveActiveVersion(_version);
        }
        _package.ActivateManifest(manifest);
        Succeed();
    }
}

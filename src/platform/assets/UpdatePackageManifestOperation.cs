/*
 * Checks a manifest from the cache or the server against the trusted key, then makes it the
 * package's active one. OnStart first rejects a package without remote or cache, a missing key and
 * an unusable version text. A verified cached copy goes straight to Accept with no request;
 * otherwise a worker downloads manifest and signature, and the completion callback verifies them
 * before calling Accept. Both paths therefore share the parsing, identity check, saving and
 * activation in Accept.
 */
using System.Text;

namespace Orvane.Platform.Assets;

/// <summary>
/// Makes the manifest of a version the package's active manifest: from the cache when a copy there still
/// verifies, else from the server. A manifest whose signature does not verify against the trusted key,
/// or that names another package or version, is refused.
/// </summary>
public sealed class UpdatePackageManifestOperation : AssetOperation
{
    private readonly ResourcePackage package_;
    private readonly string version_;
    private readonly bool savePackageVersion_;
    private readonly TimeSpan timeout_;

    internal UpdatePackageManifestOperation(ResourcePackage package, string version, bool savePackageVersion, TimeSpan timeout)
    {
        package_ = package;
        version_ = version;
        savePackageVersion_ = savePackageVersion;
        timeout_ = timeout;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (package_.Remote is not { } remote || package_.Cache is not { } cache)
        {
            Fail($"{package_.PackageName} is not initialised");
            return;
        }
        if (AssetSystem.TrustedManifestKey is not { Length: > 0 } key)
        {
            Fail("no trusted manifest key is set; manifests cannot be verified");
            return;
        }
        if (!PackageCache.IsSafeName(version_))
        {
            Fail($"unusable version text \"{version_}\"");
            return;
        }
        // A cached copy that is missing or fails verification is no error here: control falls
        // through to the download, and Accept then saves the fetched pair under the same version.
        var cached = cache.LoadManifest(version_);
        if (cached is { } copy && ManifestSignature.Verify(copy.Manifest, copy.Signature, key))
        {
            Accept(copy.Manifest, copy.Signature, fromCache: true);
            return;
        }
        var manifestName = PackageManifest.ManifestFileName(package_.PackageName, version_);
        var signatureName = PackageManifest.SignatureFileName(package_.PackageName, version_);
        var abort = AssetSystem.Lifetime;
        RunOnWorker($"ManifestRequest-{package_.PackageName}", () =>
        {
            (byte[], string) Fetch(Func<string, string> url) =>
                (AssetHttp.GetBytes(url(manifestName), timeout_, abort: abort), Encoding.ASCII.GetString(AssetHttp.GetBytes(url(signatureName), timeout_, 4096, abort)));
            // Fetch gets manifest and signature from one server, so an IOException on either
            // repeats both at the fallback and the pair is never mixed. When both URLs are equal
            // the filter lets the exception through instead of asking the same address again.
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
                Fail($"the manifest of {package_.PackageName} version {version_} does not verify against the trusted key: refused");
                return;
            }
            Accept(bytes, signature, fromCache: false);
        });
    }

    /// <summary>
    /// Checks no signature itself, so callers must pass only bytes that have already been verified.
    /// </summary>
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
        // A valid signature does not show that this is the manifest asked for: one signed for
        // version 1.1 still verifies when 1.2 was requested, and is stopped here.
        if (manifest.PackageName != package_.PackageName || manifest.PackageVersion != version_)
        {
            Fail($"the manifest is for {manifest.PackageName} {manifest.PackageVersion}, not {package_.PackageName} {version_}: refused");
            return;
        }
        // The manifest is saved before the active version is written, so the recorded version does
        // not name a manifest that has yet to be stored.
        if (!fromCache)
        {
            package_.Cache!.SaveManifest(version_, bytes, signature);
        }
        // Unchanged, the version is not written again: a warm start then runs from a read-only cache.
        if (savePackageVersion_ && package_.Cache!.LoadActiveVersion() != version_)
        {
            package_.Cache!.SaveActiveVersion(version_);
        }
        // Activation comes last, so a refusal above returns with the package's current manifest
        // untouched.
        package_.ActivateManifest(manifest);
        Succeed();
    }
}

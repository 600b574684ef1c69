/*
 * Checks the parameters and the main server's URL in turn, and only then sets up the package and
 * restores its cached manifest. The first check that fails ends the operation, leaving the package
 * untouched except for its status. Each outcome set here is written twice, to the package's
 * InitializeStatus and to the operation itself.
 */
namespace Orvane.Platform.Assets;

/// <summary>Initialises a package for its play mode; only the host mode is supported.</summary>
public sealed class InitializationOperation : AssetOperation
{
    private readonly ResourcePackage package_;
    private readonly InitializeParameters parameters_;

    internal InitializationOperation(ResourcePackage package, InitializeParameters parameters)
    {
        package_ = package;
        parameters_ = parameters;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (parameters_ is not HostPlayModeParameters host)
        {
            FailInitialization($"{parameters_.PlayMode} is not supported; use {EPlayMode.HostPlayMode}");
            return;
        }
        if (host.RemoteServices is null)
        {
            FailInitialization("host mode needs remote services");
            return;
        }
        // An unusable server address fails here, before any request is made.
        var probe = host.RemoteServices.GetRemoteMainURL(PackageManifest.VersionFileName(package_.PackageName));
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            FailInitialization($"the remote URL \"{probe}\" of {package_.PackageName} is not an absolute http(s) URL");
            return;
        }
        try
        {
            package_.Setup(host);
            package_.RestoreCachedManifest();
        }
        catch (IOException e)
        {
            FailInitialization($"the cache of {package_.PackageName} cannot be opened: {e.Message}");
            return;
        }
        // Set before Succeed, so code that sees the operation finished already finds the package's
        // status updated.
        package_.InitializeStatus = EOperationStatus.Succeed;
        Succeed();
    }

    private void FailInitialization(string error)
    {
        package_.InitializeStatus = EOperationStatus.Failed;
        Fail(error);
    }
}

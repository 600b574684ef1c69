namespace Orvane.Platform.Assets;

/// <summary>Initialises a package for its play mode; only the host mode is supported.</summary>
public sealed class InitializationOperation : AssetOperation
{
    private readonly ResourcePackage _package;
    private readonly InitializeParameters _parameters;

    internal InitializationOperation(ResourcePackage package, InitializeParameters parameters)
    {
        _package = package;
        _parameters = parameters;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_parameters is not HostPlayModeParameters host)
        {
            FailInitialization($"{_parameters.PlayMode} is not supported; use {EPlayMode.HostPlayMode}");
            return;
        }
        if (host.RemoteServices is null)
        {
            FailInitialization("host mode needs remote services");
            return;
        }
        // An unusable server address fails here, before any request is made.
        var probe = host.RemoteServices.GetRemoteMainURL(PackageManifest.VersionFileName(_package.PackageName));
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            FailInitialization($"the remote URL \"{probe}\" of {_package.PackageName} is not an absolute http(s) URL");
            return;
        }
        try
        {
            _package.Setup(host);
            _package.RestoreCachedManifest();
        }
        catch (IOException e)
        {
            FailInitialization($"the cache of {_package.PackageName} cannot be opened: {e.Message}");
            return;
        }
        _package.InitializeStatus = EOperationStatus.Succeed;
        Succeed();
    }

    private void FailInitialization(string error)
    {
        _package.InitializeStatus = EOperationStatus.Failed;
        Fail(error);
    }
}

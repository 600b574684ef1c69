using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Remote files of a package: the package URL, "/", the file name (main and fallback alike).</summary>
public sealed class RemoteServices(string defaultHostServer, string fallbackHostServer) : IRemoteServices
{
    /// <inheritdoc />
    public string GetRemoteMainURL(string fileName) => $"{defaultHostServer}/{fileName}";

    /// <inheritdoc />
    public string GetRemoteFallbackURL(string fileName) => $"{fallbackHostServer}/{fileName}";
}

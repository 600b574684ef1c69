namespace Orvane.Platform.Assets;

/// <summary>Builds the URLs of a package's remote files.</summary>
public interface IRemoteServices
{
    /// <summary>URL of the file on the main server.</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>URL of the file on the fallback server.</summary>
    string GetRemoteFallbackURL(string fileName);
}

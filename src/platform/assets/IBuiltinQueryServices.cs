namespace Orvane.Platform.Assets;

/// <summary>Tells whether a package file ships with the app (then it is never downloaded).</summary>
public interface IBuiltinQueryServices
{
    /// <summary>True when the file is built in.</summary>
    bool Query(string packageName, string fileName);
}

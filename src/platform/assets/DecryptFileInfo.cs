namespace Orvane.Platform.Assets;

/// <summary>What the decryption service needs to open one bundle file.</summary>
/// <param name="BundleName">file name of the bundle</param>
/// <param name="FileLoadPath">local path of the stored (scrambled) file</param>
/// <param name="ContentCrc">CRC of the unscrambled content, from the manifest</param>
public sealed record DecryptFileInfo(string BundleName, string FileLoadPath, uint ContentCrc);

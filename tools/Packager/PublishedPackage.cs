using Orvane.Platform.Assets;

namespace Orvane.Tools.Packager;

/// <summary>What a build wrote: the manifest and the folder it lives in.</summary>
public sealed record PublishedPackage(PackageManifest Manifest, string Folder);

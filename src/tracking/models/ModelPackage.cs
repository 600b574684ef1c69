namespace Orvane.Tracking.Models;

/// <summary>The pinned npm package the models come from, and where they sit in it.</summary>
public static class ModelPackage
{
    /// <summary>Package name.</summary>
    public const string Name = "@mediapipe/holistic";

    /// <summary>Pinned version.</summary>
    public const string Version = "0.5.1675471629";

    /// <summary>npm's integrity string of the version's tarball.</summary>
    public const string Integrity = "sha512-qY+cxtDeSOvVtevrLgnodiwXYaAtPi7dHZtNv/bUCGEjFicAOYtMmrZSqMmbPkTB2+4jLnPF1vgshkAqQRSYAw==";

    /// <summary>The file name <c>npm pack</c> writes.</summary>
    public const string TarballName = "mediapipe-holistic-" + Version + ".tgz";

    /// <summary>The archive of packed assets inside the package.</summary>
    public const string PackedAssets = "holistic_solution_packed_assets.data";

    /// <summary>The loader whose metadata lists each packed file's "filename", "start" and "end".</summary>
    public const string PackedAssetsLoader = "holistic_solution_packed_assets_loader.js";

    /// <summary>The package's manifest (its declared licence is read from it).</summary>
    public const string Manifest = "package.json";

    /// <summary>The licence the package declares.</summary>
    public const string License = "Apache-2.0";
}

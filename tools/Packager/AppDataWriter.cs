using System.Text.Json;
using AotDll;

namespace Orvane.Tools.Packager;

/// <summary>
/// Writes what the app reads at start-up into its streaming-assets folder: the shell settings (manifest
/// public key, scramble key, log-upload servers) and the records that depend on the pack (the built-in
/// file list, and the resource-server address when one is given).
/// </summary>
public static class AppDataWriter
{
    private static readonly JsonSerializerOptions indented_ = new() { WriteIndented = true };

    /// <summary>Writes the files under <paramref name="streamingAssets"/>.</summary>
    public static void Write(string streamingAssets, PackagerSettings settings, string? resServer, string? logServer, ResVersionCfg test, ResVersionCfg formal)
    {
        var records = Path.Combine(streamingAssets, "Records");
        Directory.CreateDirectory(records);
        var shell = new ShellSettings
        {
            ManifestPublicKey = settings.SigningPublicKey,
            ScrambleKey = settings.ScrambleKey,
        };
        if (logServer is not null)
        {
            shell = shell with { LogUploadTestServer = logServer, LogUploadProductionServer = logServer };
        }
        File.WriteAllText(Path.Combine(streamingAssets, ShellSettings.FileName), JsonSerializer.Serialize(shell, indented_));
        File.WriteAllText(Path.Combine(records, "BuildinFileManifest.json"), JsonSerializer.Serialize(new BuildinFileManifest(), indented_));
        if (resServer is not null)
        {
            test.ResServer = resServer;
            formal.ResServer = resServer;
            File.WriteAllText(Path.Combine(records, "ResVersionCfg_Test.json"), JsonSerializer.Serialize(test, indented_));
            File.WriteAllText(Path.Combine(records, "ResVersionCfg_Formal.json"), JsonSerializer.Serialize(formal, indented_));
        }
    }
}

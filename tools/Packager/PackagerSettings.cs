using System.Security.Cryptography;
using System.Text.Json;
using Orvane.Platform.Assets;

namespace Orvane.Tools.Packager;

/// <summary>
/// Secrets of the packaging side: the manifest signing key and the scramble key. Generated on first use
/// into a settings file (never in code); the app gets the matching public key and the scramble key.
/// </summary>
public sealed record PackagerSettings
{
    /// <summary>ECDSA P-256 private key, PKCS#8 base64.</summary>
    public required string SigningPrivateKey { get; init; }

    /// <summary>The matching public key, SubjectPublicKeyInfo base64 (handed to the app).</summary>
    public required string SigningPublicKey { get; init; }

    /// <summary>Key of the bundle scrambling, base64.</summary>
    public required string ScrambleKey { get; init; }

    /// <summary>Scramble key bytes.</summary>
    public byte[] ScrambleKeyBytes => Convert.FromBase64String(ScrambleKey);

    /// <summary>Creates fresh keys.</summary>
    public static PackagerSettings CreateNew()
    {
        var (privateKey, publicKey) = ManifestSignature.CreateKeyPair();
        return new PackagerSettings
        {
            SigningPrivateKey = privateKey,
            SigningPublicKey = publicKey,
            ScrambleKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        };
    }

    /// <summary>Reads the settings file, creating it (owner-only) with fresh keys when absent.</summary>
    public static PackagerSettings LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return JsonSerializer.Deserialize<PackagerSettings>(File.ReadAllText(path))
                ?? throw new InvalidDataException($"{path} is empty.");
        }
        var settings = CreateNew();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new FileStream(path, options))
        {
            JsonSerializer.Serialize(file, settings, new JsonSerializerOptions { WriteIndented = true });
        }
        return settings;
    }
}

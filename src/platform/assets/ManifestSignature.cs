using System.Security.Cryptography;

namespace Orvane.Platform.Assets;

/// <summary>
/// Signs and verifies manifest bytes with ECDSA P-256 over SHA-256. Keys travel as base64 text: the private
/// key (PKCS#8) is a packager setting, the public key (SubjectPublicKeyInfo) an app setting.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Creates a new key pair as (private PKCS#8 base64, public SPKI base64).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Signs the bytes; the result is the base64 signature text stored beside the manifest.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privateKeyBase64)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKeyBase64), out _);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>True only when the signature text is well formed and verifies for the bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(data, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}

using System.Security.Cryptography;

namespace Orvane.Tracking.Models;

/// <summary>npm's integrity strings ("sha512-" and the base64 digest) checked against a file.</summary>
public static class PackageIntegrity
{
    const string Prefix = "sha512-";

    /// <summary>The integrity string of a stream's bytes.</summary>
    public static string Of(Stream stream) => Prefix + Convert.ToBase64String(SHA512.HashData(stream));

    /// <summary>Throws <see cref="InvalidDataException"/> unless the file's digest is the pinned one.</summary>
    public static void Verify(string path, string expected)
    {
        if (!expected.StartsWith(Prefix, StringComparison.Ordinal)) throw new ArgumentException($"only {Prefix} integrity strings are pinned here, not \"{expected}\"");
        string actual;
        using (var stream = File.OpenRead(path)) actual = Of(stream);
        if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(actual), System.Text.Encoding.ASCII.GetBytes(expected)))
            throw new InvalidDataException($"{path} is not the pinned package: its integrity is {actual}, expected {expected}");
    }
}

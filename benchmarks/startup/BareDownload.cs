using System.Diagnostics;
using System.Security.Cryptography;
using Orvane.Platform.Assets;

namespace Startup.Bench;

/// <summary>
/// The baseline: the same work as the patch flow's download without it, a bare HttpClient fetching 10 files
/// at once, each body streamed to a file while its SHA-256 is computed and checked.
/// </summary>
public static class BareDownload
{
    private const int CONCURRENT = 10;

    // One client for every round, so its connections are as warm as the asset system's.
    private static readonly HttpClient client_ = new(new SocketsHttpHandler { UseProxy = false });

    /// <summary>Seconds to fetch every file into <paramref name="folder"/> (deleted afterwards).</summary>
    public static double Seconds(string baseUrl, IReadOnlyList<ManifestFile> files, string folder)
    {
        Directory.CreateDirectory(folder);
        using var gate = new SemaphoreSlim(CONCURRENT);
        var clock = Stopwatch.StartNew();
        Task.WaitAll(files.Select(async file =>
        {
            await gate.WaitAsync();
            try
            {
                await Fetch($"{baseUrl}/{file.Name}", file, Path.Combine(folder, file.Sha256));
            }
            finally
            {
                gate.Release();
            }
        }).ToArray());
        var seconds = clock.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return seconds;
    }

    private static async Task Fetch(string url, ManifestFile file, string path)
    {
        using var response = await client_.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 18);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 18];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            await output.WriteAsync(buffer.AsMemory(0, read));
        }
        if (output.Length != file.Size || Convert.ToHexStringLower(hash.GetHashAndReset()) != file.Sha256)
        {
            throw new InvalidDataException($"{file.Name} did not arrive intact");
        }
    }
}

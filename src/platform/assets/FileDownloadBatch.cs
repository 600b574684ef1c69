using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Orvane.Platform.Assets;

/// <summary>
/// Downloads a list of package files into a <see cref="PackageCache"/> on named worker threads. Each body
/// is streamed to a partial file while its size and SHA-256 are checked against the manifest; only a
/// matching file is committed to the cache. A broken attempt keeps its partial file, and the next attempt
/// (or the next run) resumes it with a range request where the server supports ranges. Attempts are
/// spaced by a back-off and an attempt slower than the stall rule fails. A file that fails every attempt
/// stops the batch (the rest is cancelled) and is reported once. Events fire on worker threads; the owner
/// moves them to its thread.
/// </summary>
public sealed class FileDownloadBatch : IDisposable
{
    private const int BUFFER_SIZE = 1 << 18; // large reads keep loopback and disk calls few

    private readonly ConcurrentQueue<ManifestFile> pending_;
    private readonly PackageCache cache_;
    private readonly Func<string, string> mainUrl_;
    private readonly Func<string, string> fallbackUrl_;
    private readonly DownloadLimits limits_;
    private readonly HttpClient client_;
    private readonly IReadOnlyCollection<string> redirectHosts_;
    private readonly CancellationTokenSource cancel_ = new();
    private readonly List<Thread> workers_ = [];
    private int running_;
    private int failed_;
    private long currentBytes_;
    private int currentCount_;
    private string? firstError_;

    /// <summary>Prepares a batch; nothing runs before <see cref="Start"/>.</summary>
    public FileDownloadBatch(IReadOnlyList<ManifestFile> files, PackageCache cache, Func<string, string> mainUrl,
        Func<string, string> fallbackUrl, DownloadLimits limits, HttpClient? client = null)
    {
        client_ = client ?? AssetHttp.Client;
        redirectHosts_ = AssetSystem.RedirectHosts;
        pending_ = new ConcurrentQueue<ManifestFile>(files);
        cache_ = cache;
        mainUrl_ = mainUrl;
        fallbackUrl_ = fallbackUrl;
        limits_ = limits;
        TotalCount = files.Count;
        TotalBytes = files.Sum(f => f.Size);
    }

    /// <summary>Files in the batch.</summary>
    public int TotalCount { get; }

    /// <summary>Bytes in the batch.</summary>
    public long TotalBytes { get; }

    /// <summary>Files checked and cached so far.</summary>
    public int CurrentCount => Volatile.Read(ref currentCount_);

    /// <summary>Bytes received so far (a failed attempt takes its bytes back).</summary>
    public long CurrentBytes => Interlocked.Read(ref currentBytes_);

    /// <summary>Worker thread: bytes arrived or a file completed.</summary>
    public event Action? ProgressChanged;

    /// <summary>Worker thread: a file failed every attempt (file name, last error).</summary>
    public event Action<string, string>? FileFailed;

    /// <summary>Worker thread, once: the batch ended (success, error text of the first failure or "").</summary>
    public event Action<bool, string>? Finished;

    /// <summary>Starts the workers; a batch without files finishes at once, successfully.</summary>
    public void Start()
    {
        var workerCount = Math.Clamp(Math.Min(limits_.MaxConcurrent, TotalCount), 0, 64);
        if (workerCount == 0)
        {
            Finished?.Invoke(true, string.Empty);
            return;
        }
        running_ = workerCount;
        for (var i = 0; i < workerCount; i++)
        {
            var worker = new Thread(WorkerLoop) { IsBackground = true, Name = $"AssetDownload-{cache_.PackageName}-{i}" };
            workers_.Add(worker);
        }
        foreach (var worker in workers_)
        {
            worker.Start();
        }
    }

    /// <summary>Cancels the batch; running attempts end and keep their partial files for a later resume.</summary>
    public void Cancel() => cancel_.Cancel();

    /// <summary>Waits for the workers to end (tests and shutdown).</summary>
    public bool Join(TimeSpan timeout) => workers_.All(w => w.Join(timeout));

    /// <inheritdoc />
    public void Dispose()
    {
        Cancel();
        Join(TimeSpan.FromSeconds(5));
        cancel_.Dispose();
    }

    private void WorkerLoop()
    {
        try
        {
            while (!cancel_.IsCancellationRequested && pending_.TryDequeue(out var file))
            {
                var error = DownloadWithRetries(file);
                if (error is null)
                {
                    Interlocked.Increment(ref currentCount_);
                    ProgressChanged?.Invoke();
                }
                else if (!cancel_.IsCancellationRequested && Interlocked.Exchange(ref failed_, 1) == 0)
                {
                    firstError_ = error;
                    FileFailed?.Invoke(file.Name, error);
                    cancel_.Cancel();
                }
            }
        }
        finally
        {
            if (Interlocked.Decrement(ref running_) == 0)
            {
                var complete = CurrentCount == TotalCount;
                var error = complete ? string.Empty : Volatile.Read(ref failed_) != 0 ? firstError_ ?? string.Empty : "cancelled";
                Finished?.Invoke(complete, error);
            }
        }
    }

    private string? DownloadWithRetries(ManifestFile file)
    {
        string? error = null;
        for (var attempt = 0; attempt <= limits_.Retries && !cancel_.IsCancellationRequested; attempt++)
        {
            // A failing server gets a moment before the next attempt, instead of a burst of retries.
            if (attempt > 0 && cancel_.Token.WaitHandle.WaitOne(limits_.BackOffBefore(attempt)))
            {
                break;
            }
            // Alternate between the main and the fallback server on retries.
            var url = attempt % 2 == 0 ? mainUrl_(file.Name) : fallbackUrl_(file.Name);
            error = TryDownload(file, url);
            if (error is null)
            {
                return null;
            }
        }
        return error ?? "cancelled";
    }

    // WARNING: a resumed body is appended to the bytes already on disk and the whole file is hashed at the
    // end; test a break, a resume and a server without ranges when changing this.
    private string? TryDownload(ManifestFile file, string url)
    {
        var tempPath = cache_.GetTempPath(file);
        var state = new AttemptState();
        var committed = false;
        var chunkWait = StallRuleOn && limits_.StallWindow < limits_.Timeout ? limits_.StallWindow : limits_.Timeout;
        try
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancel_.Token);
            attempt.CancelAfter(limits_.Timeout);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var output = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, BUFFER_SIZE))
            {
                var error = OpenWithRange(file, url, output, hash, attempt.Token, state, out var response);
                using (response)
                {
                    if (error is not null)
                    {
                        return error;
                    }
                    error = CopyWithStallRule(file, url, response!, output, hash, attempt, chunkWait, state);
                    if (error is not null)
                    {
                        return error;
                    }
                }
            }
            var fault = Verify(file, hash, state);
            if (fault is not null)
            {
                return fault;
            }
            cache_.Commit(tempPath, file);
            committed = true;
            return null;
        }
        catch (OperationCanceledException)
        {
            if (cancel_.IsCancellationRequested)
            {
                return "cancelled";
            }
            return state.InBody && chunkWait < limits_.Timeout ? Stalled(url) : $"timed out after {limits_.Timeout.TotalSeconds:0.#} s for {url}";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            return $"{e.GetType().Name}: {e.Message} ({url})";
        }
        finally
        {
            if (!committed)
            {
                if (state.Counted != 0)
                {
                    // A failed attempt takes its bytes back; what stays on disk is counted again when resumed.
                    Interlocked.Add(ref currentBytes_, -state.Counted);
                    ProgressChanged?.Invoke();
                }
                if (!state.KeepPartial)
                {
                    TryDelete(tempPath);
                }
            }
        }
    }

    // Sends the request, with a range that resumes the partial file where there is one. On success the output
    // stands after the bytes kept (already hashed and counted) and the response's body is the rest of the file;
    // otherwise the error, and the response (if any) for the caller to dispose.
    private string? OpenWithRange(ManifestFile file, string url, FileStream output, IncrementalHash hash,
        CancellationToken token, AttemptState state, out HttpResponseMessage? response)
    {
        // A partial file left by a broken attempt is resumed with a range request; one that is
        // already whole was refused before and starts over.
        var have = output.Length < file.Size ? output.Length : 0;
        response = AssetHttp.Send(client_, url, have > 0 ? have : null, redirectHosts_, token);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            state.KeepPartial = false;
            return $"HTTP 416 for {url}: the partial file does not fit the server's copy; starting over";
        }
        if (!response.IsSuccessStatusCode)
        {
            return $"HTTP {(int)response.StatusCode} for {url}";
        }
        if (AssetHttp.IsHtml(response))
        {
            state.KeepPartial = have > 0; // a partial of an earlier attempt is still good; an empty new one goes
            return AssetHttp.HtmlAnswer(url, response);
        }
        if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            if (range is null || range.From != have || (range.Length is { } length && length != file.Size))
            {
                state.KeepPartial = false;
                return $"the server answered the range request for {file.Name} with the range \"{range}\"; starting over";
            }
            HashExisting(output, have, hash);
        }
        else
        {
            // No range support (or a fresh start): the body is the whole file.
            have = 0;
            output.SetLength(0);
        }
        state.Received = have;
        state.Counted = have;
        if (have > 0)
        {
            Interlocked.Add(ref currentBytes_, have);
            ProgressChanged?.Invoke();
        }
        return null;
    }

    // Appends the body to the output and the hash; a window of the stall rule that brought too few bytes ends
    // the attempt, as does a body larger than the manifest's size. A chunk that takes longer than chunkWait
    // cancels the attempt (reported as a stall by the caller).
    private string? CopyWithStallRule(ManifestFile file, string url, HttpResponseMessage response, FileStream output,
        IncrementalHash hash, CancellationTokenSource attempt, TimeSpan chunkWait, AttemptState state)
    {
        using var body = response.Content.ReadAsStream(attempt.Token);
        state.InBody = true;
        var buffer = new byte[BUFFER_SIZE];
        var window = System.Diagnostics.Stopwatch.StartNew();
        long windowBytes = 0;
        while (true)
        {
            attempt.CancelAfter(chunkWait);
            var read = body.ReadAsync(buffer, attempt.Token).AsTask().GetAwaiter().GetResult();
            if (read == 0)
            {
                return null;
            }
            state.Received += read;
            if (state.Received > file.Size)
            {
                state.KeepPartial = false;
                return $"size mismatch for {file.Name}: more than the {file.Size} bytes of the manifest";
            }
            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
            state.Counted += read;
            Interlocked.Add(ref currentBytes_, read);
            ProgressChanged?.Invoke();
            windowBytes += read;
            if (StallRuleOn && window.Elapsed >= limits_.StallWindow)
            {
                if (windowBytes < limits_.MinBytesPerSecond * window.Elapsed.TotalSeconds)
                {
                    return Stalled(url);
                }
                window.Restart();
                windowBytes = 0;
            }
        }
    }

    // The whole file against the manifest: its size, then its SHA-256.
    private static string? Verify(ManifestFile file, IncrementalHash hash, AttemptState state)
    {
        if (state.Received != file.Size)
        {
            // The body ended as the server said (a cut-off answer throws above instead): those bytes are
            // what the server holds, not a prefix of the file to resume from.
            state.KeepPartial = false;
            return $"size mismatch for {file.Name}: {state.Received} bytes, manifest says {file.Size}";
        }
        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(digest, file.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            state.KeepPartial = false;
            return $"SHA-256 mismatch for {file.Name}: got {digest}, manifest says {file.Sha256}";
        }
        return null;
    }

    private bool StallRuleOn => limits_.MinBytesPerSecond > 0 && limits_.StallWindow > TimeSpan.Zero;

    private string Stalled(string url) =>
        $"stalled: less than {limits_.MinBytesPerSecond} bytes/s over {limits_.StallWindow.TotalSeconds:0.#} s for {url}";

    private static void HashExisting(FileStream output, long length, IncrementalHash hash)
    {
        output.Position = 0;
        var buffer = new byte[BUFFER_SIZE];
        var left = length;
        while (left > 0)
        {
            var read = output.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                throw new IOException($"the partial file {output.Name} ended early");
            }
            hash.AppendData(buffer, 0, read);
            left -= read;
        }
        output.Position = length;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover part file is removed with the unused cache files.
        }
    }

    // One attempt's bookkeeping, shared by its steps and read by its clean-up.
    private sealed class AttemptState
    {
        /// <summary>Bytes of the file on disk so far (kept and received).</summary>
        public long Received;

        /// <summary>Bytes this attempt added to the batch's progress, taken back if it fails.</summary>
        public long Counted;

        /// <summary>False when the partial file cannot be resumed and is deleted.</summary>
        public bool KeepPartial = true;

        /// <summary>True once the body is being read, where a cancelled wait means a stall.</summary>
        public bool InBody;
    }
}

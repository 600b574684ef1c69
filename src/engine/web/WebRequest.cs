using System.Net.Http.Headers;

namespace Orvane;

/// <summary>
/// A web request a routine can wait for (<c>yield return WebRequest.Get(url)</c>): http and https through
/// one shared HttpClient, file paths and "file://" URLs read off the main thread. It starts at once; the
/// result (<see cref="Text"/>, <see cref="Bytes"/>, <see cref="ResponseCode"/>, <see cref="Error"/>) is
/// delivered on the main thread at the start of a later frame, so <see cref="IsDone"/> flips between frames.
/// Every request ends: <see cref="Timeout"/> (seconds, 60 by default, 0 for none) bounds the whole
/// exchange; failures land in <see cref="Error"/>. An HTTP status outside 2xx is an error, its body kept.
/// </summary>
public sealed class WebRequest : IOperation
{
    /// <summary>Time-out of a request unless set otherwise: long enough for a slow manifest, short enough to never hang a flow.</summary>
    public const int DefaultTimeoutSeconds = 60;

    static readonly HttpClient client_ = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
    static readonly object runningGate_ = new();
    static readonly HashSet<WebRequest> running_ = new();

    readonly object gate_ = new();
    readonly CancellationTokenSource cts_ = new();
    readonly DateTime started_ = DateTime.UtcNow;
    int timeout_;
    bool finished_;
    bool aborted_;
    byte[] bytes_ = Array.Empty<byte>();
    string? text_;
    volatile bool isDone_;

    WebRequest(string url, string method, int timeoutSeconds)
    {
        Url = url;
        Method = method;
        timeout_ = Math.Max(0, timeoutSeconds);
        if (timeout_ > 0) cts_.CancelAfter(TimeSpan.FromSeconds(timeout_));
    }

    /// <summary>Starts a GET of an http(s) URL, a "file://" URL or a file path.</summary>
    public static WebRequest Get(string url, int timeoutSeconds = DefaultTimeoutSeconds, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest(url, "GET", timeoutSeconds);
        request.Start(() => new HttpRequestMessage(HttpMethod.Get, url), headers);
        return request;
    }

    /// <summary>Starts a POST of raw bytes with a content type (http and https only).</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, int timeoutSeconds = DefaultTimeoutSeconds,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest(url, "POST", timeoutSeconds);
        request.Start(() =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, headers);
        return request;
    }

    /// <summary>Starts a POST of a form (http and https only).</summary>
    public static WebRequest Post(string url, WebForm form, int timeoutSeconds = DefaultTimeoutSeconds,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest(url, "POST", timeoutSeconds);
        request.Start(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() }, headers);
        return request;
    }

    /// <summary>The URL or path asked for.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Seconds the whole request may take, counted from its start; 0 for no limit. May be changed while it runs.</summary>
    public int Timeout
    {
        get => timeout_;
        set
        {
            lock (gate_)
            {
                timeout_ = Math.Max(0, value);
                if (finished_) return;
                if (timeout_ == 0) { cts_.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan); return; }
                var left = started_.AddSeconds(timeout_) - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) cts_.Cancel();
                else cts_.CancelAfter(left);
            }
        }
    }

    /// <inheritdoc />
    public bool IsDone => isDone_;

    /// <summary>The HTTP status (200 for a file read; 0 when no response came).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (connection, time-out, HTTP status, missing file).</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (also for an HTTP error status); empty until done.</summary>
    public byte[] Bytes => bytes_;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => text_ ??= TextAsset.DecodeUtf8(bytes_);

    /// <summary>Response headers (http and https).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Raised on the main thread when done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Ends the request; it completes with the error "Request aborted" in a later frame.</summary>
    public void Abort()
    {
        lock (gate_)
        {
            if (finished_) return;
            aborted_ = true;
            cts_.Cancel();
        }
    }

    /// <summary>Aborts every running request (engine reset: their results belong to the old run).</summary>
    internal static void AbortAll()
    {
        WebRequest[] all;
        lock (runningGate_) all = running_.ToArray();
        foreach (var r in all) r.Abort();
    }

    sealed record Outcome(long Code, byte[] Bytes, string? Error, IReadOnlyDictionary<string, string> Headers);

    void Start(Func<HttpRequestMessage> makeHttp, IReadOnlyDictionary<string, string>? headers)
    {
        lock (runningGate_) running_.Add(this);
        Task<Outcome> work;
        if (!TryClassify(Url, out var isHttp, out var filePath, out var problem))
            work = Task.FromResult(new Outcome(0, Array.Empty<byte>(), problem, Empty()));
        else if (isHttp)
            work = SendHttpAsync(makeHttp, headers);
        else if (Method != "GET")
            work = Task.FromResult(new Outcome(0, Array.Empty<byte>(), $"{Method} is not possible for a file: '{Url}'", Empty()));
        else
            work = Task.Run(() => ReadFileAsync(filePath!));
        _ = FinishAsync(work);
    }

    /// <summary>Tells http(s) URLs from file paths and "file://" URLs; other schemes are refused.</summary>
    static bool TryClassify(string url, out bool isHttp, out string? filePath, out string problem)
    {
        isHttp = false;
        filePath = null;
        problem = "";
        if (!url.Contains("://", StringComparison.Ordinal))
        {
            filePath = url;
            return url.Length > 0 || Fail("the URL is empty", out problem);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Fail($"'{url}' is not a valid URL", out problem);
        if (uri.Scheme is "http" or "https")
        {
            isHttp = true;
            return true;
        }
        if (uri.IsFile)
        {
            filePath = uri.LocalPath;
            return true;
        }
        return Fail($"unsupported URL scheme '{uri.Scheme}' in '{url}'", out problem);
    }

    static bool Fail(string text, out string problem)
    {
        problem = text;
        return false;
    }

    async Task<Outcome> SendHttpAsync(Func<HttpRequestMessage> makeHttp, IReadOnlyDictionary<string, string>? headers)
    {
        using var message = makeHttp();
        if (headers is not null)
            foreach (var (name, value) in headers)
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        using var response = await client_.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts_.Token).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cts_.Token).ConfigureAwait(false);
        var responseHeaders = response.Headers.Concat(response.Content.Headers)
            .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);
        var code = (int)response.StatusCode;
        var error = response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
        return new Outcome(code, body, error, responseHeaders);
    }

    async Task<Outcome> ReadFileAsync(string path)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, cts_.Token).ConfigureAwait(false);
            return new Outcome(200, bytes, null, Empty());
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Outcome(0, Array.Empty<byte>(), $"file not found: '{path}'", Empty());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(0, Array.Empty<byte>(), $"cannot read '{path}': {e.Message}", Empty());
        }
    }

    async Task FinishAsync(Task<Outcome> work)
    {
        Outcome outcome;
        try
        {
            // The delay ends when the time-out or an abort cancels: a read stuck where cancelling cannot reach
            // (a pipe with no writer) still lets the request end.
            var cancelled = Task.Delay(System.Threading.Timeout.Infinite, cts_.Token);
            var first = await Task.WhenAny(work, cancelled).ConfigureAwait(false);
            outcome = first == work ? await work.ConfigureAwait(false) : CancelledOutcome();
        }
        catch (OperationCanceledException)
        {
            outcome = CancelledOutcome();
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(0, Array.Empty<byte>(), $"{Method} '{Url}' failed: {e.Message}", Empty());
        }
        catch (Exception e)
        {
            outcome = new Outcome(0, Array.Empty<byte>(), $"{Method} '{Url}' failed: {e.GetType().Name}: {e.Message}", Empty());
        }
        lock (gate_)
        {
            finished_ = true;
            cts_.Dispose();
        }
        lock (runningGate_) running_.Remove(this);
        MainThread.Post(() => Deliver(outcome));
    }

    Outcome CancelledOutcome()
    {
        bool aborted;
        lock (gate_) aborted = aborted_;
        return new Outcome(0, Array.Empty<byte>(), aborted ? "Request aborted" : $"Request timed out after {timeout_} s: {Method} '{Url}'", Empty());
    }

    void Deliver(Outcome outcome)
    {
        ResponseCode = outcome.Code;
        bytes_ = outcome.Bytes;
        text_ = null;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        isDone_ = true;
        Completed?.Invoke(this);
    }

    static IReadOnlyDictionary<string, string> Empty() => new Dictionary<string, string>();
}

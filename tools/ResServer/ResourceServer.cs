using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Orvane.Tools.ResServer;

/// <summary>
/// Serves the files under a root folder over HTTP on 127.0.0.1 (GET and HEAD, single byte ranges; the query
/// string is ignored), and accepts log uploads (POST to the upload path) into an upload folder. <see cref="Stop"/> takes the
/// server down and <see cref="Start"/> brings it back on the same port; <see cref="Faults"/> injects errors.
/// </summary>
public sealed class ResourceServer : IDisposable
{
    // The page a captive portal answers with (the HTML-page fault).
    private const string HTML_PAGE = "<!DOCTYPE html><html><body>Please sign in to the network</body></html>";

    /// <summary>Path that receives log uploads.</summary>
    public const string UPLOAD_PATH = "/dance-gateway/logan/logan/upload.json";

    /// <summary>
    /// A thread stays with its request until the body is sent, pauses included, so this also caps
    /// simultaneous transfers: a 17th request waits for a free thread.
    /// </summary>
    private const int HANDLER_THREADS = 16;
    private const int CHUNK_SIZE = 4096;
    /// <summary>
    /// 67,108,864 bytes, checked against the declared length in StoreUpload and against the bytes
    /// really read in CopyBounded.
    /// </summary>
    private const long MAX_UPLOAD_BYTES = 64L * 1024 * 1024;

    private readonly string root_;
    private readonly string uploadFolder_;
    private readonly Action<string> log_;
    private readonly List<Thread> threads_ = [];
    private HttpListener? listener_;
    private int uploadCount_;
    private long bytesServed_;

    /// <summary>Creates a server for <paramref name="root"/> on <paramref name="port"/>; nothing listens before <see cref="Start"/>.</summary>
    public ResourceServer(string root, int port, string? uploadFolder = null, Action<string>? log = null)
    {
        // Handle compares normalised full paths against this prefix, so the root must be
        // normalised too.
        root_ = Path.GetFullPath(root);
        Port = port;
        uploadFolder_ = uploadFolder ?? Path.Combine(root_, "_uploads");
        log_ = log ?? (_ => { });
    }

    /// <summary>The port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>Base URL, "http://127.0.0.1:PORT".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Fault switches.</summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>File requests answered, per path (tests count downloads).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>Every file GET in arrival order.</summary>
    public ConcurrentQueue<ServedRequest> RequestLog { get; } = new();

    /// <summary>Body bytes sent for file requests so far.</summary>
    public long BytesServed => Interlocked.Read(ref bytesServed_);

    /// <summary>Log uploads stored so far.</summary>
    public int UploadCount => Volatile.Read(ref uploadCount_);

    /// <summary>True while listening.</summary>
    public bool IsRunning => listener_?.IsListening == true;

    /// <summary>Starts listening (again).</summary>
    public void Start()
    {
        if (IsRunning)
        {
            return;
        }
        // An aborted HttpListener cannot be started again, so each start after Stop needs a new
        // one.
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // The same socket also answers requests that name the host "localhost" (redirect tests use both names).
        listener.Prefixes.Add($"http://localhost:{Port}/");
        listener.Start();
        // Assigned only once listening has succeeded; if the port is taken, the exception leaves
        // IsRunning false.
        listener_ = listener;
        threads_.Clear();
        for (var i = 0; i < HANDLER_THREADS; i++)
        {
            // The thread keeps the listener it was started for, so one that outlives Stop cannot
            // take requests from a later listener.
            var thread = new Thread(() => HandleLoop(listener)) { IsBackground = true, Name = $"ResServer-{Port}-{i}" };
            threads_.Add(thread);
            thread.Start();
        }
        log_($"resource server on {BaseUrl} serving {root_}");
    }

    /// <summary>Takes the server down: open connections close and new ones are refused.</summary>
    public void Stop()
    {
        var listener = listener_;
        // Cleared first, so a repeated Stop, or Dispose after Stop, returns at once.
        listener_ = null;
        if (listener is null)
        {
            return;
        }
        // Abort makes the blocked GetContext calls throw, which ends the loops; joining before it
        // would only run into the timeouts.
        listener.Abort();
        foreach (var thread in threads_)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
        threads_.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    /// <summary>How many GET requests reached files whose name is <paramref name="fileName"/>.</summary>
    public int RequestsOf(string fileName) => Requests.Where(r => Path.GetFileName(r.Key) == fileName).Sum(r => r.Value);

    private void HandleLoop(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // GetContext throws these when the listener has been stopped or disposed, so the
                // thread ends.
                return;
            }
            try
            {
                Handle(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away or the server is stopping; nothing to answer.
            }
            finally
            {
                try
                {
                    // Completes the response on every path, including those in Handle that only
                    // set a status code.
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Already closed by an abort.
                }
            }
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = Uri.UnescapeDataString(request.Url?.AbsolutePath ?? "/");
        if (request.HttpMethod == "POST" && path == UPLOAD_PATH)
        {
            StoreUpload(request, response);
            return;
        }
        if (request.HttpMethod is not ("GET" or "HEAD"))
        {
            response.StatusCode = 405;
            return;
        }
        var full = Path.GetFullPath(Path.Combine(root_, path.TrimStart('/')));
        if (!full.StartsWith(root_ + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            response.StatusCode = 404;
            return;
        }
        var fileName = Path.GetFileName(full);
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var length = new FileInfo(full).Length;
        var range = Faults.RangesDisabled ? null : ByteRange.Parse(request.Headers["Range"], length);
        void Record(int status)
        {
            if (request.HttpMethod == "GET")
            {
                RequestLog.Enqueue(new ServedRequest(path, range?.From, status, DateTime.UtcNow));
            }
        }
        if (Faults.ShouldFail(fileName))
        {
            log_($"fault: failing {path}");
            response.StatusCode = 500;
            Record(500);
            return;
        }
        if (Faults.RedirectOf(fileName) is { } location)
        {
            response.StatusCode = 302;
            response.RedirectLocation = location;
            Record(302);
            return;
        }
        var html = Faults.IsHtmlPage(fileName);
        if ((html ? HTML_PAGE : Faults.TakeShortBody(fileName)) is { } text)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            log_($"fault: answering {path} with {(html ? "an HTML page" : "a short body")}");
            response.StatusCode = 200;
            response.ContentType = html ? "text/html; charset=utf-8" : "application/octet-stream";
            response.ContentLength64 = bytes.Length;
            Record(200);
            response.OutputStream.Write(bytes);
            return;
        }
        if (range is { Satisfiable: false })
        {
            response.StatusCode = 416;
            response.Headers["Content-Range"] = $"bytes */{length}";
            Record(416);
            return;
        }
        Record(range is null ? 200 : 206);
        SendFile(full, fileName, range, request.HttpMethod == "HEAD", response);
    }

    private void SendFile(string full, string fileName, ByteRange? range, bool headOnly, HttpListenerResponse response)
    {
        using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var from = range?.From ?? 0;
        var to = range?.To ?? file.Length - 1; // inclusive
        response.ContentType = "application/octet-stream";
        if (!Faults.RangesDisabled)
        {
            response.Headers["Accept-Ranges"] = "bytes";
        }
        if (range is not null)
        {
            response.StatusCode = 206;
            response.Headers["Content-Range"] = $"bytes {from}-{to}/{file.Length}";
        }
        else
        {
            response.StatusCode = 200;
        }
        // Both ends are inclusive: bytes 200 to 999 give 800. An empty file has to = -1, hence
        // length 0 and no loop pass. The full length is announced even when a break is due, which
        // lets the client notice the short body.
        response.ContentLength64 = to - from + 1;
        if (headOnly)
        {
            return;
        }
        var delay = Faults.SlowDelayMs(fileName);
        var drip = Faults.DripMs(fileName);
        // An offset in the whole file, not in the range: a 1000-byte file has byte 500 flipped,
        // and a range from 600 arrives unaltered. The value -1 never matches.
        var corruptAt = Faults.IsCorrupt(fileName) ? file.Length / 2 : -1;
        // Uses up the one-time break, so it comes after the HEAD return.
        var breakAt = Faults.TakeBreakOffset(fileName, file.Length);
        // Drip wins over slow. The buffer size sets the number of pauses: a slow file of 10,000
        // bytes goes out as 4096, 4096 and 1808.
        var buffer = new byte[drip > 0 ? 1 : delay > 0 ? CHUNK_SIZE : 1 << 16];
        file.Position = from;
        var offset = from;
        while (offset <= to)
        {
            var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, to - offset + 1));
            if (read == 0)
            {
                break;
            }
            if (breakAt >= 0 && offset + read > breakAt)
            {
                // With a break at 5000 and 4096-byte chunks, the second chunk sends 904 bytes. A
                // range starting past the break sends none.
                var part = (int)Math.Max(0, breakAt - offset);
                response.OutputStream.Write(buffer, 0, part);
                Interlocked.Add(ref bytesServed_, part);
                response.OutputStream.Flush();
                log_($"fault: breaking {fileName} at byte {breakAt}");
                response.Abort(); // the client sees the connection drop mid-body
                return;
            }
            if (corruptAt >= offset && corruptAt < offset + read)
            {
                buffer[corruptAt - offset] ^= 0xFF;
            }
            response.OutputStream.Write(buffer, 0, read);
            Interlocked.Add(ref bytesServed_, read);
            offset += read;
            if (delay > 0 || drip > 0)
            {
                Thread.Sleep(drip > 0 ? drip : delay); // the slow-file and drip switches: pace the body on purpose
            }
        }
    }

    private void StoreUpload(HttpListenerRequest request, HttpListenerResponse response)
    {
        if (request.ContentLength64 > MAX_UPLOAD_BYTES)
        {
            response.StatusCode = 413;
            return;
        }
        var target = CreateUploadFile(out var created);
        try
        {
            using (var output = created)
            {
                CopyBounded(request.InputStream, output, MAX_UPLOAD_BYTES);
            }
        }
        catch (IOException)
        {
            File.Delete(target);
            throw;
        }
        File.WriteAllText(target + ".type", request.ContentType ?? string.Empty);
        Interlocked.Increment(ref uploadCount_);
        log_($"log upload stored as {target}");
        response.StatusCode = 200;
        response.ContentType = "application/json";
        var body = "{\"code\":0}"u8.ToArray();
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    // Uploads are kept across starts and between servers sharing the folder: the next number follows the
    // highest one present, and a name another server took meanwhile is never overwritten.
    private string CreateUploadFile(out FileStream created)
    {
        Directory.CreateDirectory(uploadFolder_);
        var number = Directory.EnumerateFiles(uploadFolder_, "upload-*.bin")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f)["upload-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .DefaultIfEmpty(0)
            .Max();
        while (true)
        {
            var target = Path.Combine(uploadFolder_, $"upload-{++number:D4}.bin");
            try
            {
                created = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
        }
    }

    private static void CopyBounded(Stream input, Stream output, long limit)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            // Tested before the write, so the output never exceeds the limit; exactly the limit is
            // accepted. HandleLoop catches IOException, so the thread goes on to the next request.
            if (total > limit)
            {
                throw new IOException("upload larger than the limit");
            }
            output.Write(buffer, 0, read);
        }
    }
}

using System.Collections.Concurrent;
using System.Net;

namespace Orvane.Tools.ResServer;

/// <summary>
/// Serves the files under a root folder over HTTP on 127.0.0.1 (GET and HEAD; the query string is ignored),
/// and accepts log uploads (POST to the upload path) into an upload folder. <see cref="Stop"/> takes the
/// server down and <see cref="Start"/> brings it back on the same port; <see cref="Faults"/> injects errors.
/// </summary>
public sealed class ResourceServer : IDisposable
{
    /// <summary>Path that receives log uploads.</summary>
    public const string UploadPath = "/dance-gateway/logan/logan/upload.json";

    private const int HandlerThreads = 16;
    private const int ChunkSize = 4096;
    private const long MaxUploadBytes = 64L * 1024 * 1024;

    private readonly string _root;
    private readonly string _uploadFolder;
    private readonly Action<string> _log;
    private readonly List<Thread> _threads = [];
    private HttpListener? _listener;
    private int _uploadCount;

    /// <summary>Creates a server for <paramref name="root"/> on <paramref name="port"/>; nothing listens before <see cref="Start"/>.</summary>
    public ResourceServer(string root, int port, string? uploadFolder = null, Action<string>? log = null)
    {
        _root = Path.GetFullPath(root);
        Port = port;
        _uploadFolder = uploadFolder ?? Path.Combine(_root, "_uploads");
        _log = log ?? (_ => { });
    }

    /// <summary>The port on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>Base URL, "http://127.0.0.1:PORT".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Fault switches.</summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>File requests answered, per path (tests count downloads).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>Log uploads stored so far.</summary>
    public int UploadCount => Volatile.Read(ref _uploadCount);

    /// <summary>True while listening.</summary>
    public bool IsRunning => _listener?.IsListening == true;

    /// <summary>Starts listening (again).</summary>
    public void Start()
    {
        if (IsRunning)
        {
            return;
        }
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _listener = listener;
        _threads.Clear();
        for (var i = 0; i < HandlerThreads; i++)
        {
            var thread = new Thread(() => HandleLoop(listener)) { IsBackground = true, Name = $"ResServer-{Port}-{i}" };
            _threads.Add(thread);
            thread.Start();
        }
        _log($"resource server on {BaseUrl} serving {_root}");
    }

    /// <summary>Takes the server down: open connections close and new ones are refused.</summary>
    public void Stop()
    {
        var listener = _listener;
        _listener = null;
        if (listener is null)
        {
            return;
        }
        listener.Abort();
        foreach (var thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
        _threads.Clear();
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
        if (request.HttpMethod == "POST" && path == UploadPath)
        {
            StoreUpload(request, response);
            return;
        }
        if (request.HttpMethod is not ("GET" or "HEAD"))
        {
            response.StatusCode = 405;
            return;
        }
        var full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            response.StatusCode = 404;
            return;
        }
        var fileName = Path.GetFileName(full);
        Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (Faults.ShouldFail(fileName))
        {
            _log($"fault: failing {path}");
            response.StatusCode = 500;
            return;
        }
        SendFile(full, fileName, request.HttpMethod == "HEAD", response);
    }

    private void SendFile(string full, string fileName, bool headOnly, HttpListenerResponse response)
    {
        using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = file.Length;
        if (headOnly)
        {
            return;
        }
        var delay = Faults.SlowDelayMs(fileName);
        var corruptAt = Faults.IsCorrupt(fileName) ? file.Length / 2 : -1;
        var buffer = new byte[delay > 0 ? ChunkSize : 1 << 16];
        long offset = 0;
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (corruptAt >= offset && corruptAt < offset + read)
            {
                buffer[corruptAt - offset] ^= 0xFF;
            }
            response.OutputStream.Write(buffer, 0, read);
            offset += read;
            if (delay > 0)
            {
                Thread.Sleep(delay); // the slow-file switch: pace the body on purpose
            }
        }
    }

    private void StoreUpload(HttpListenerRequest request, HttpListenerResponse response)
    {
        if (request.ContentLength64 > MaxUploadBytes)
        {
            response.StatusCode = 413;
            return;
        }
        Directory.CreateDirectory(_uploadFolder);
        var number = Interlocked.Increment(ref _uploadCount);
        var target = Path.Combine(_uploadFolder, $"upload-{number:D4}.bin");
        using (var output = File.Create(target))
        {
            CopyBounded(request.InputStream, output, MaxUploadBytes);
        }
        File.WriteAllText(target + ".type", request.ContentType ?? string.Empty);
        _log($"log upload stored as {target}");
        response.StatusCode = 200;
        response.ContentType = "application/json";
        var body = "{\"code\":0}"u8.ToArray();
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    private static void CopyBounded(Stream input, Stream output, long limit)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > limit)
            {
                throw new IOException("upload larger than the limit");
            }
            output.Write(buffer, 0, read);
        }
    }
}

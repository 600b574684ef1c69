using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 for web-request tests. "/hang" holds the response until the server is
/// disposed (time-out tests); "/echo" answers with the request's method, content type and body; "/missing"
/// gives 404 with a body; anything else 200 with "hello from {path}".
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener_ = new();
    readonly Thread thread_;
    readonly CancellationTokenSource stop_ = new();

    public LocalHttpServer()
    {
        Port = FreePort();
        listener_.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener_.Start();
        thread_ = new Thread(Serve) { Name = "test-http-server", IsBackground = true };
        thread_.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    void Serve()
    {
        while (!stop_.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = listener_.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Each answer on its own task, so a held "/hang" does not block the others.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            switch (request.Url!.AbsolutePath)
            {
                case "/hang":
                    try { await Task.Delay(Timeout.Infinite, stop_.Token); }
                    catch (OperationCanceledException) { }
                    response.Abort();
                    return;
                case "/echo":
                    using (var body = new MemoryStream())
                    {
                        await request.InputStream.CopyToAsync(body);
                        Write(response, 200, $"{request.HttpMethod}|{request.ContentType}|{request.Headers["X-Probe"]}|" + Encoding.UTF8.GetString(body.ToArray()));
                    }
                    return;
                case "/missing":
                    Write(response, 404, "nothing here");
                    return;
                default:
                    Write(response, 200, "hello from " + request.Url.AbsolutePath);
                    return;
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    static void Write(HttpListenerResponse response, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose()
    {
        stop_.Cancel();
        listener_.Stop();
        listener_.Close();
        thread_.Join(TimeSpan.FromSeconds(5));
    }
}

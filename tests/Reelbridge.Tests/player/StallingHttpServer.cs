using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Reelbridge.Tests.Player;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with the first bytes of a file and then sends
/// nothing more, holding the connection open until it is disposed: a stream that stalls.
/// </summary>
sealed class StallingHttpServer : IDisposable
{
    readonly TcpListener listener_ = new(IPAddress.Loopback, 0);
    readonly byte[] body_;
    readonly CancellationTokenSource stop_ = new();
    readonly Thread thread_;
    readonly List<TcpClient> clients_ = new();
    int stalls_;

    /// <param name="file">the file served</param>
    /// <param name="share">how much of it is sent before the stall (0 sends not even the response head)</param>
    public StallingHttpServer(string file, double share)
    {
        var bytes = File.ReadAllBytes(file);
        body_ = bytes[..(int)(bytes.Length * share)];
        listener_.Start();
        thread_ = new Thread(Serve) { Name = "test stalling http", IsBackground = true };
        thread_.Start();
    }

    public string Url(string name) => $"http://127.0.0.1:{((IPEndPoint)listener_.LocalEndpoint).Port}/{name}";

    /// <summary>Connections that have received all they will get.</summary>
    public int Stalls => Volatile.Read(ref stalls_);

    void Serve()
    {
        try
        {
            while (!stop_.IsCancellationRequested)
            {
                var client = listener_.AcceptTcpClient();
                lock (clients_) clients_.Add(client);
                var stream = client.GetStream();
                ReadRequestHead(stream);
                if (body_.Length > 0)
                {
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n\r\n"));
                    stream.Write(body_);
                }
                Interlocked.Increment(ref stalls_);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed, or the client gave up: the server ends.
        }
    }

    static void ReadRequestHead(NetworkStream stream)
    {
        var tail = 0;
        while (tail < 4)
        {
            var b = stream.ReadByte();
            if (b < 0) return;
            tail = (b == '\r' || b == '\n') ? tail + 1 : 0;
        }
    }

    public void Dispose()
    {
        stop_.Cancel();
        listener_.Stop();
        lock (clients_)
            foreach (var client in clients_) client.Dispose();
        thread_.Join(2000);
        stop_.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Reelbridge.Tests.Player;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with the first bytes of a file and then sends
/// nothing more, holding the connection open until it is disposed: a stream that stalls. The first
/// connections can be given the whole file (the probe gets through, the player's ffmpeg does not).
/// </summary>
sealed class StallingHttpServer : IDisposable
{
    readonly TcpListener listener_ = new(IPAddress.Loopback, 0);
    readonly byte[] body_;
    readonly byte[] whole_;
    readonly int wholeConnections_;
    readonly CancellationTokenSource stop_ = new();
    readonly Thread thread_;
    readonly List<TcpClient> clients_ = new();
    int stalls_;

    /// <param name="file">the file served</param>
    /// <param name="share">how much of it is sent before the stall (0 sends not even the response head)</param>
    /// <param name="wholeConnections">how many first connections get the whole file</param>
    public StallingHttpServer(string file, double share, int wholeConnections = 0)
    {
        whole_ = File.ReadAllBytes(file);
        body_ = whole_[..(int)(whole_.Length * share)];
        wholeConnections_ = wholeConnections;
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
            for (var connection = 0; !stop_.IsCancellationRequested; connection++)
            {
                var client = listener_.AcceptTcpClient();
                lock (clients_) clients_.Add(client);
                var stream = client.GetStream();
                ReadRequestHead(stream);
                var body = connection < wholeConnections_ ? whole_ : body_;
                if (body.Length > 0)
                {
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n\r\n"));
                    stream.Write(body);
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

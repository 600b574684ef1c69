using System.Net;
using System.Net.Sockets;
using Orvane;

namespace Startup.Bench;

/// <summary>Temporary folders, a free loopback port and a headless engine loop for the figures.</summary>
public sealed class BenchWorld : IDisposable
{
    public BenchWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvane-startup-bench", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Sub(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts a headless engine on the data root.</summary>
    public static void StartEngine(string dataRoot)
    {
        Engine.Init(new EngineOptions { Headless = true, DataRoot = dataRoot, LogConsole = false, LogFile = false });
        // Start-up is measured as fast as the engine can step, as before the engine paced by default.
        Application.TargetFrameRate = -1;
    }

    /// <summary>Runs frames until the condition holds; false after the time-out.</summary>
    public static bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Engine.RunFrame();
        }
        return true;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using System.Diagnostics;

namespace PlayerBench;

/// <summary>
/// An X server of its own for the window runs, with a screen exactly the window's size: both players fill it,
/// so the same part of the screen shows either picture. Ended (by its process id) on disposal.
/// </summary>
sealed class XvfbDisplay : IDisposable
{
    readonly Process server_;

    XvfbDisplay(Process server, string name)
    {
        server_ = server;
        Name = name;
    }

    /// <summary>The display name, ":N".</summary>
    public string Name { get; }

    public static XvfbDisplay Start(int width, int height)
    {
        for (var n = 150; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            // A black root window (-br), so nothing on the screen looks like the clip before a player shows it.
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", "-br" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            _ = server.StandardError.ReadToEndAsync();
            var ready = Stopwatch.StartNew();
            while (ready.Elapsed.TotalSeconds < 10 && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XvfbDisplay(server, $":{n}");
                Thread.Sleep(20);
            }
            if (!server.HasExited) server.Kill();
            if (!server.WaitForExit(5000)) Console.Error.WriteLine($"Xvfb :{n} did not end within 5 s of its kill");
        }
        throw new InvalidOperationException("no free X display for the bench's own Xvfb");
    }

    public void Dispose()
    {
        if (!server_.HasExited) server_.Kill();
        server_.WaitForExit(5000);
        server_.Dispose();
    }
}

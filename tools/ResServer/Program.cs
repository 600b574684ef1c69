using Orvane.Tools.ResServer;

// Resource server: static files over HTTP on 127.0.0.1.
// Usage: ResServer --root DIR [--port N] [--uploads DIR] [--fail NAME:N] [--slow NAME:MS] [--corrupt NAME]
// Runs until SIGTERM or Ctrl+C.
string? root = null;
var port = 8765;
string? uploads = null;
for (var i = 0; i + 1 < args.Length; i++)
{
    switch (args[i])
    {
        case "--root": root = args[++i]; break;
        case "--port": port = int.Parse(args[++i]); break;
        case "--uploads": uploads = args[++i]; break;
    }
}
if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine("ResServer: --root DIR (an existing folder) is required");
    return 2;
}

using var server = new ResourceServer(root, port, uploads, Console.WriteLine);
server.Faults.ApplyArgs(args);
using var stopped = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.Set();
server.Start();
// tools/pack-and-serve.sh waits for this line to know that the process on the port is this one
Console.WriteLine($"resource server pid {Environment.ProcessId} listening on 127.0.0.1:{port}");
stopped.Wait();
server.Stop();
return 0;

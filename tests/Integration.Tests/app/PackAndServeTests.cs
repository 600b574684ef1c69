/*
 * Runs the pack-and-serve script through bash and checks how it starts, reports and stops resource
 * servers on local ports. Script passes the run folder and build configuration with each call; the
 * servers outlive the call that started them, so state carries over in the run folder's pid files,
 * one per port. Tests stop their servers with --stop, and Dispose stops those a failed test left
 * behind.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Integration.Tests.Startup;

namespace Integration.Tests.App;

/// <summary>tools/pack-and-serve.sh as ./run calls it, in a run folder of its own.</summary>
public sealed class PackAndServeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own folder and pid files.
    /// </summary>
    readonly string runDir_ = Path.Combine(Path.GetTempPath(), "orvane-pack-serve", Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Taken from the folder the tests run in, so the script is given the same configuration as the
    /// tests.
    /// </summary>
    static string Configuration => AppContext.BaseDirectory.Contains("/bin/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    (int ExitCode, string Stderr) Script(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[Path.Combine(StartupWorld.RepoRoot, "tools", "pack-and-serve.sh"), "--run-dir", runDir_, "--config", Configuration, .. args])
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The result is read after the script ends and waits for the end of the stream, so a
        // server the script leaves running must not keep this stderr open.
        var stderr = process.StandardError.ReadToEndAsync();
        // The text is not used, but the pipe has to be drained or a script with much output would
        // block.
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("pack-and-serve.sh did not end within 120 s");
        }
        return (process.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_port_held_by_another_process_is_reported_and_a_free_one_gets_our_server()
    {
        // Port 0 lets the system pick a free port, which this listener holds until Stop.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;
        var (code, stderr) = Script("--port", taken.ToString());
        Assert.Equal(1, code);
        Assert.Contains($"127.0.0.1:{taken} is already taken by a process this script did not start", stderr);
        Assert.Contains("RES_PORT", stderr);
        Assert.DoesNotContain("resource server on", stderr);
        other.Stop();

        // the port is free now: the script starts its server and says which process it is
        (code, stderr) = Script("--port", taken.ToString());
        Assert.True(code == 0, stderr);
        var pid = File.ReadAllText(PidFile(taken)).Trim();
        Assert.Contains($"resource server on http://127.0.0.1:{taken} (pid {pid})", stderr);
        Assert.Equal(0, Script("--stop", "--port", taken.ToString()).ExitCode);
        Assert.False(File.Exists(PidFile(taken)));
    }

    [Fact]
    public void Servers_on_two_ports_of_one_run_folder_keep_to_themselves()
    {
        int[] ports = [FreePort(), FreePort()];
        foreach (var port in ports)
        {
            var (code, stderr) = Script("--port", port.ToString());
            Assert.True(code == 0, stderr);
        }
        Assert.All(ports, port => Assert.True(Answers(port), $"nothing answers on {port}"));

        // stopping (or restarting) the one leaves the other serving
        Assert.Equal(0, Script("--stop", "--port", ports[0].ToString()).ExitCode);
        Assert.False(Answers(ports[0]));
        Assert.True(Answers(ports[1]), "the second server was stopped with the first");
        Assert.True(File.Exists(PidFile(ports[1])));
        Assert.Equal(0, Script("--stop", "--port", ports[1].ToString()).ExitCode);
        Assert.False(Answers(ports[1]));
    }

    string PidFile(int port) => Path.Combine(runDir_, $"resserver-{port}.pid");

    /// <summary>
    /// The probe gives the port up on return, so it is free at that moment but not reserved.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Any HTTP response counts, even an error status, because GetAsync does not throw for those. A
    /// refused connection gives false; a timeout throws another exception type and fails the test.
    /// </summary>
    static bool Answers(int port)
    {
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            // GetResult rethrows the HttpRequestException itself, where Wait or Result would wrap
            // it in an AggregateException that the catch below misses.
            client.GetAsync($"http://127.0.0.1:{port}/CSN/PC/v1/DefaultPackage/DefaultPackage.version").GetAwaiter().GetResult().Dispose();
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // Must run before the folder is deleted, since the pid files tell which ports to stop:
        // "resserver-5001.pid" gives "5001".
        foreach (var pidFile in Directory.Exists(runDir_) ? Directory.GetFiles(runDir_, "resserver-*.pid") : [])
            Script("--stop", "--port", Path.GetFileNameWithoutExtension(pidFile)["resserver-".Length..]);
        try
        {
            // Also throws an IOException when the folder was never created, which is ignored like
            // other failures to delete it.
            Directory.Delete(runDir_, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

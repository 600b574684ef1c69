/*
 * Sends motion as VMC packets over UDP, or records arriving packets into a file, as the first
 * argument chooses. Run parses the remaining arguments through Options and Address, then starts a
 * VmcSender or VmcRecorder and waits for Ctrl+C or the time limit. Exit codes are 0 for success, 1
 * for a failure and 2 for wrong usage.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Motion.Sender;

const string USAGE = """
usage:
  MotionSender send   [--host 127.0.0.1] [--port 39539] [--rate 60] [--file RECORDING] [--seconds S] [--single]
  MotionSender record --out RECORDING [--bind 127.0.0.1] [--port 39539] [--seconds S]
send plays the built-in dance (or a recording, looped) as VMC over UDP; --single sends one packet per
message instead of one bundle per frame. record writes what arrives into a recording file.
""";

// Bad arguments and file or socket errors become one line and exit code 1; other exception types
// pass through.
try
{
    return Run(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException or SocketException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"MotionSender: {e.Message}");
    return 1;
}

static int Run(string[] args)
{
    // Asking for help succeeds with 0, while giving no arguments prints the same text but returns
    // 2.
    if (args.Length == 0 || args[0] is "-h" or "--help")
    {
        Console.WriteLine(USAGE);
        return args.Length == 0 ? 2 : 0;
    }
    var options = Options(args.Skip(1).ToArray());
    // Numbers are parsed with the invariant culture, so "0.5" means the same on every system.
    var port = int.Parse(options.GetValueOrDefault("port", "39539"), CultureInfo.InvariantCulture);
    var seconds = double.Parse(options.GetValueOrDefault("seconds", "0"), CultureInfo.InvariantCulture);
    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        // Cancelling the default action keeps the process alive, so the waits below end and the
        // summary is still printed.
        e.Cancel = true;
        stop.Set();
    };
    switch (args[0])
    {
        case "send":
        {
            var host = Address(options.GetValueOrDefault("host", "127.0.0.1"));
            var rate = double.Parse(options.GetValueOrDefault("rate", "60"), CultureInfo.InvariantCulture);
            IMotionSource source = options.TryGetValue("file", out var file) ? new RecordedMotion(VmcRecording.Read(file)) : new ProceduralDance();
            using var sender = new VmcSender(new IPEndPoint(host, port), source, rate, bundle: !options.ContainsKey("single"));
            sender.Start(seconds);
            Console.WriteLine($"sending to {host}:{port} at {rate} frames/s{(seconds > 0 ? $" for {seconds} s" : "")} (Ctrl+C stops)");
            // Wakes every 200 ms to notice a sender that ended by itself; Ctrl+C ends the wait at
            // once.
            while (sender.IsRunning && !stop.Wait(200)) { }
            // Disposed before the totals are read; the using disposes it again on leaving, so
            // Dispose must bear a second call.
            sender.Dispose();
            Console.WriteLine($"sent {sender.FramesSent} frames in {sender.PacketsSent} packets");
            if (sender.Failure is { } failure)
            {
                Console.Error.WriteLine($"MotionSender: sending failed: {failure.Message}");
                return 1;
            }
            return 0;
        }
        case "record":
        {
            var path = options.TryGetValue("out", out var o) ? o : throw new ArgumentException("record needs --out FILE");
            var bind = Address(options.GetValueOrDefault("bind", "127.0.0.1"));
            using var recorder = new VmcRecorder(path, bind, port);
            Console.WriteLine($"recording {bind}:{recorder.Port} into {path}{(seconds > 0 ? $" for {seconds} s" : "")} (Ctrl+C stops)");
            // Zero or less means no limit: only Ctrl+C ends the recording.
            if (seconds > 0) stop.Wait(TimeSpan.FromSeconds(seconds));
            else stop.Wait();
            recorder.Dispose();
            Console.WriteLine($"recorded {recorder.Recorded} messages; left out {recorder.Skipped} of other types; {recorder.Malformed} malformed packets");
            return 0;
        }
        default:
            Console.Error.WriteLine(USAGE);
            return 2;
    }
}

// Turns "--port 5000 --single" into port = "5000" and single = "". Only "single" takes no value, a
// repeated name keeps its last value, and unknown names are stored without complaint.
static Dictionary<string, string> Options(string[] args)
{
    var result = new Dictionary<string, string>(StringComparer.Ordinal);
    for (var i = 0; i < args.Length; i++)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
        var name = args[i][2..];
        if (name == "single") result[name] = "";
        else if (i + 1 < args.Length) result[name] = args[++i];
        else throw new ArgumentException($"--{name} needs a value");
    }
    return result;
}

// Names are not looked up: "localhost" is the one name accepted, as the IPv4 loopback address, and
// other text must parse as an IP address.
static IPAddress Address(string text) =>
    text == "localhost" ? IPAddress.Loopback
    : IPAddress.TryParse(text, out var a) ? a
    : throw new ArgumentException($"'{text}' is not an IP address");

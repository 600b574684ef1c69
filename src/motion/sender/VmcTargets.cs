using System.Globalization;
using System.Net;

namespace Motion.Sender;

/// <summary>
/// Where tracked motion goes besides the app's own receiver: a VMC application the user names on the command
/// line (`--vmc-target HOST:PORT`). A process-wide setting made once before the engine starts, like the media
/// back-end family; no engine reset clears it.
/// </summary>
public static class VmcTargets
{
    /// <summary>The extra receiver, or null for none.</summary>
    public static IPEndPoint? External { get; set; }

    /// <summary>Reads "HOST:PORT" (an IPv4 address, "[IPv6]" or "localhost", a port 1-65535); throws ArgumentException saying what is wrong.</summary>
    public static IPEndPoint Parse(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new ArgumentException($"'{text}' is not HOST:PORT");
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        var address = host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var a) ? a
            : throw new ArgumentException($"'{host}' is not an IP address (names are not looked up)");
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > IPEndPoint.MaxPort)
            throw new ArgumentException($"'{text[(colon + 1)..]}' is not a port from 1 to {IPEndPoint.MaxPort}");
        return new IPEndPoint(address, port);
    }
}

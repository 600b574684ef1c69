using System.Net;

namespace Orvane.Platform.Assets;

/// <summary>
/// The proxy that HTTP_PROXY, HTTPS_PROXY and NO_PROXY (or their lower-case forms) name, as users behind a
/// proxy expect every program to honour them. NO_PROXY holds host names, domain suffixes (".example.com"
/// or "example.com" also match sub-domains), "host:port" entries or "*" for all. Loopback is always
/// reached directly: a proxy cannot reach this machine's own servers.
/// </summary>
public sealed class EnvironmentProxy : IWebProxy
{
    private readonly Uri? http_;
    private readonly Uri? https_;
    private readonly string[] noProxy_;

    private EnvironmentProxy(Uri? http, Uri? https, string[] noProxy)
    {
        http_ = http;
        https_ = https;
        noProxy_ = noProxy;
        var proxyWithUser = http?.UserInfo.Length > 0 ? http : https?.UserInfo.Length > 0 ? https : null;
        if (proxyWithUser is not null)
        {
            var parts = Uri.UnescapeDataString(proxyWithUser.UserInfo).Split(':', 2);
            Credentials = new NetworkCredential(parts[0], parts.Length > 1 ? parts[1] : string.Empty);
        }
    }

    /// <summary>Credentials from the proxy URL's user part, if any.</summary>
    public ICredentials? Credentials { get; set; }

    /// <summary>The proxy the variables name, or null when neither HTTP_PROXY nor HTTPS_PROXY holds a usable URL.</summary>
    public static EnvironmentProxy? FromEnvironment(Func<string, string?> variable)
    {
        string? Read(string name) => variable(name) is { Length: > 0 } upper ? upper : variable(name.ToLowerInvariant());
        var http = ParseProxy(Read("HTTP_PROXY"));
        var https = ParseProxy(Read("HTTPS_PROXY"));
        if (http is null && https is null)
        {
            return null;
        }
        var noProxy = (Read("NO_PROXY") ?? string.Empty)
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.ToLowerInvariant())
            .ToArray();
        return new EnvironmentProxy(http, https, noProxy);
    }

    /// <inheritdoc />
    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : ProxyFor(destination);

    /// <inheritdoc />
    public bool IsBypassed(Uri host)
    {
        if (ProxyFor(host) is null || host.IsLoopback)
        {
            return true;
        }
        var name = host.IdnHost.ToLowerInvariant();
        foreach (var entry in noProxy_)
        {
            if (entry == "*")
            {
                return true;
            }
            var (entryHost, entryPort) = SplitPort(entry);
            if (entryPort is { } port && port != host.Port)
            {
                continue;
            }
            var domain = entryHost.TrimStart('.');
            if (name == domain || name.EndsWith("." + domain, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private Uri? ProxyFor(Uri destination) => destination.Scheme == Uri.UriSchemeHttps ? https_ : http_;

    private static Uri? ParseProxy(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        var text = value.Contains("://", StringComparison.Ordinal) ? value.Trim() : "http://" + value.Trim();
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null;
    }

    private static (string Host, int? Port) SplitPort(string entry)
    {
        var colon = entry.LastIndexOf(':');
        // "[::1]:8080" and "host:8080" carry a port; a bare IPv6 address does not.
        if (colon > 0 && entry.IndexOf(':') == colon || entry.StartsWith('[') && colon > entry.IndexOf(']'))
        {
            if (int.TryParse(entry[(colon + 1)..], out var port))
            {
                return (entry[..colon].Trim('[', ']'), port);
            }
        }
        return (entry.Trim('[', ']'), null);
    }
}

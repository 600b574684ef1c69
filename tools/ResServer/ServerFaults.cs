using System.Collections.Concurrent;

namespace Orvane.Tools.ResServer;

/// <summary>
/// Fault switches of the resource server, keyed by file name (the last path segment): a file that fails
/// its next N requests, a file served slowly or dripped a byte at a time, a file served with one byte
/// flipped, a transfer broken part-way (once), a short complete answer (once), an HTML page, a redirect; and
/// range requests switched off. Thread-safe.
/// </summary>
public sealed class ServerFaults
{
    private readonly ConcurrentDictionary<string, double> breakAt_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> broken_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> redirects_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> dripMs_ = new(StringComparer.Ordinal);
    private volatile bool rangesDisabled_;
    private readonly ConcurrentDictionary<string, int> failuresLeft_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> slowDelayMs_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> corrupt_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> shortOnce_ = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> html_ = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of the file get HTTP 500.</summary>
    public void FailTimes(string fileName, int times) => failuresLeft_[fileName] = times;

    /// <summary>The file is sent in 4 KiB chunks with a pause of <paramref name="delayMs"/> after each.</summary>
    public void Slow(string fileName, int delayMs) => slowDelayMs_[fileName] = delayMs;

    /// <summary>The file is sent with one byte flipped, the length unchanged (until <see cref="Clear"/>).</summary>
    public void Corrupt(string fileName) => corrupt_[fileName] = true;

    /// <summary>The next response of the file stops after that share of its body and the connection is cut, as when a link drops.</summary>
    public void BreakOnce(string fileName, double fraction) => breakAt_[fileName] = Math.Clamp(fraction, 0, 1);

    /// <summary>The next request of the file is answered 200 with <paramref name="body"/> instead, complete and of its own length.</summary>
    public void ShortBodyOnce(string fileName, string body) => shortOnce_[fileName] = body;

    /// <summary>Requests of the file are answered 200 with an HTML page, as a captive portal or a CDN's error page does.</summary>
    public void HtmlPage(string fileName) => html_[fileName] = true;

    /// <summary>The short body for this request of the file, or null; counts it as used.</summary>
    public string? TakeShortBody(string fileName) => shortOnce_.TryRemove(fileName, out var body) ? body : null;

    /// <summary>True when the file is answered with an HTML page.</summary>
    public bool IsHtmlPage(string fileName) => html_.ContainsKey(fileName);

    /// <summary>Requests of the file are answered with a 302 to <paramref name="location"/>.</summary>
    public void Redirect(string fileName, string location) => redirects_[fileName] = location;

    /// <summary>The file is sent one byte at a time with a pause of <paramref name="intervalMs"/> after each.</summary>
    public void Drip(string fileName, int intervalMs) => dripMs_[fileName] = intervalMs;

    /// <summary>True while range requests are answered with the whole file, as by a server without range support.</summary>
    public bool RangesDisabled
    {
        get => rangesDisabled_;
        set => rangesDisabled_ = value;
    }

    /// <summary>Removes every switch.</summary>
    public void Clear()
    {
        failuresLeft_.Clear();
        slowDelayMs_.Clear();
        corrupt_.Clear();
        shortOnce_.Clear();
        html_.Clear();
        breakAt_.Clear();
        broken_.Clear();
        redirects_.Clear();
        dripMs_.Clear();
        rangesDisabled_ = false;
    }

    /// <summary>Where this response of the file must break (a byte offset of the whole file), or -1; counts the break as used.</summary>
    public long TakeBreakOffset(string fileName, long fileLength)
    {
        if (!breakAt_.TryGetValue(fileName, out var fraction))
        {
            return -1;
        }
        return broken_.TryAdd(fileName, true) ? (long)(fileLength * fraction) : -1;
    }

    /// <summary>The redirect target of the file, or null.</summary>
    public string? RedirectOf(string fileName) => redirects_.GetValueOrDefault(fileName);

    /// <summary>Pause per byte for the file, or 0.</summary>
    public int DripMs(string fileName) => dripMs_.TryGetValue(fileName, out var ms) ? ms : 0;

    /// <summary>True when this request of the file must fail (counts the failure down).</summary>
    public bool ShouldFail(string fileName)
    {
        while (failuresLeft_.TryGetValue(fileName, out var left) && left > 0)
        {
            if (failuresLeft_.TryUpdate(fileName, left - 1, left))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Pause per chunk for the file, or 0.</summary>
    public int SlowDelayMs(string fileName) => slowDelayMs_.TryGetValue(fileName, out var delay) ? delay : 0;

    /// <summary>True when the file is to be corrupted.</summary>
    public bool IsCorrupt(string fileName) => corrupt_.ContainsKey(fileName);

    /// <summary>
    /// Reads switches from command-line arguments: --fail NAME:N, --slow NAME:MS, --drip NAME:MS,
    /// --break NAME:PERCENT, --corrupt NAME, --no-ranges.
    /// </summary>
    public void ApplyArgs(IReadOnlyList<string> args)
    {
        RangesDisabled |= args.Contains("--no-ranges");
        for (var i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "--fail":
                    var (failName, times) = NameAndNumber(args[++i]);
                    FailTimes(failName, times);
                    break;
                case "--slow":
                    var (slowName, delay) = NameAndNumber(args[++i]);
                    Slow(slowName, delay);
                    break;
                case "--drip":
                    var (dripName, interval) = NameAndNumber(args[++i]);
                    Drip(dripName, interval);
                    break;
                case "--break":
                    var (breakName, percent) = NameAndNumber(args[++i]);
                    BreakOnce(breakName, percent / 100.0);
                    break;
                case "--corrupt":
                    Corrupt(args[++i]);
                    break;
            }
        }
    }

    private static (string Name, int Number) NameAndNumber(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], out var number) || number < 0)
        {
            throw new ArgumentException($"Expected NAME:NUMBER, got \"{text}\".");
        }
        return (text[..colon], number);
    }
}
